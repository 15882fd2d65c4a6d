namespace Klono.Platform;

// The second pass: each component's fields set, now that every object a field may name is built; then the rules on them.
public sealed partial class SceneLoader
{
    internal sealed partial class FileBuild
    {
        private void BindFields()
        {
            var values = new FieldValues(this);
            foreach (var b in bindings)
            {
                string path = b.Object.Path;
                if (!values.TryConvert(b.Value, b.Member.Type, path, b.Member.Name, out var value)) continue;
                try
                {
                    b.Member.Set(b.Component, value);
                }
                catch (Exception e) when (e is System.Reflection.TargetInvocationException or ArgumentException or InvalidCastException)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
                    Error(b.Value, path, $"{b.Member.Name}: {inner.Message}");
                }
            }
            bindings.Clear();
            CheckRules();
        }

        /// <summary>The rules on the values as set (<see cref="ContentRules"/>), each placed at its field.</summary>
        private void CheckRules()
        {
            foreach (var (component, node) in componentNodes)
            {
                foreach (var fault in ContentRules.Check(component))
                {
                    var at = fault.Field is not null && fieldNodes.TryGetValue((component, fault.Field), out var f) ? f : node;
                    Error(at, component.Object.Path, fault.Field is null ? fault.Message : $"{fault.Field}: {fault.Message}");
                }
            }
        }

        /// <summary>
        /// The object a reference names: in a scene file a path from the top ("/Canvas/panel"); in a
        /// prefab file a path from the prefab's root ("." for the root, "Graphic/hit zone").
        /// </summary>
        public SceneObject? Resolve(string reference, out string? error)
        {
            error = null;
            if (IsPrefab)
            {
                if (reference.StartsWith('/'))
                {
                    error = $"inside a prefab, paths start at its root ('.' or 'child/name'), not '{reference}'";
                    return null;
                }
                var root = Roots.Count > 0 ? Roots[0] : null;
                if (root is null) return null;
                string rel = reference == "." ? "" : reference.StartsWith("./", StringComparison.Ordinal) ? reference[2..] : reference;
                var found = rel.Length == 0 ? root : root.Transform.Find(rel)?.Object;
                if (found is null) error = $"the prefab has no object '{reference}'";
                return found;
            }
            if (!reference.StartsWith('/'))
            {
                error = $"a path in a scene starts at its top, such as '/{reference}'";
                return null;
            }
            var parts = reference.Trim('/');
            if (parts.Length == 0)
            {
                error = "'/' is no object";
                return null;
            }
            int slash = parts.IndexOf('/');
            string first = slash < 0 ? parts : parts[..slash];
            foreach (var r in Roots)
            {
                if (r.Name != first) continue;
                var t = slash < 0 ? r.Transform : r.Transform.Find(parts[(slash + 1)..]);
                if (t is not null) return t.Object;
            }
            error = $"no object '{reference}' in the scene";
            return null;
        }

        /// <summary>A prefab template named as an asset while one is being built: refused if it is one of them.</summary>
        public bool IsBeingBuilt(string assetPath) => loader.prefabsBeingBuilt.Contains(assetPath);
    }
}
