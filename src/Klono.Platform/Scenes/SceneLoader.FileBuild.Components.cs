/*
 * Creates the components an object lists and records the values written for them, without setting
 * any yet, because a value may name an object that is not built. ReadComponents makes new
 * components and ReadOverrides finds existing ones inside a prefab instance; both pass their
 * fields to ReadFields. That fills bindings, which BindFields later converts and sets, and the
 * maps fieldNodes and componentNodes, which CheckRules uses to place its errors. Overrides must be
 * read after the instance has its components and before BindFields empties the list. Faults are
 * written as errors, and reading goes on with the next item.
 */
namespace Klono.Platform;

// Still the first pass: the components an object or an override names, and the fields written for each, kept for the second.
public sealed partial class SceneLoader
{
    internal sealed partial class FileBuild
    {
        private void ReadComponents(YMap map, SceneObject obj, string path)
        {
            if (OptionalList(map, "components", path, "'components' is a list such as '- SpriteRenderer: { Sprite: sprites/x.svg }'") is not { } seq) return;
            foreach (var item in seq.Items)
            {
                // Exactly one entry is expected, the type name. When the fields are not indented
                // below the name they become further entries of the same item, and it is refused.
                if (item is not YMap { Entries.Count: 1 } one)
                {
                    Error(item, path, "each component is written '- TypeName: { field: value }'");
                    continue;
                }
                var (typeKey, fields) = one.Entries[0];
                if (!Components.TryFind(typeKey.Value, out var type, out var error))
                {
                    Error(typeKey, path, error!);
                    continue;
                }
                Behaviour component;
                try
                {
                    component = (Behaviour)Activator.CreateInstance(type!)!;
                }
                catch (System.Reflection.TargetInvocationException e)
                {
                    // Shows the constructor's own message, which Activator wraps in a
                    // TargetInvocationException.
                    Error(typeKey, path, $"{type!.Name} cannot be made: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                // Attached before its fields are read, so the component stays on the object even
                // when some of its fields are wrong.
                obj.AddComponent(component);
                // Raised while the component still has the values from its constructor; the ones
                // in the file are set in the second pass.
                loader.ComponentMade?.Invoke(type!);
                // The place for a rule error that names no field, or a field the file does not
                // set.
                componentNodes[component] = typeKey;
                ReadFields(fields, obj, component, path);
            }
        }

        private void ReadFields(YNode fields, SceneObject obj, Behaviour component, string path)
        {
            // A bare '- TypeName:' is valid and leaves every field as the constructor set it.
            if (fields is YScalar { IsNull: true }) return;
            if (fields is not YMap fieldMap)
            {
                Error(fields, path, $"the fields of {component.GetType().Name} are a mapping such as {{ speed: 5 }}");
                return;
            }
            // An unknown field is reported and skipped, and the others of the same component are
            // still read.
            var members = Behaviour.DesignerMembers(component.GetType());
            foreach (var (key, value) in fieldMap.Entries)
            {
                var member = members.FirstOrDefault(m => m.Name == key.Value);
                // Used only when the component's designer members hold no 'Enabled' of their own.
                if (member is null && key.Value == "Enabled")
                    member = EnabledMember;
                if (member is null)
                {
                    var near = members.FirstOrDefault(m => string.Equals(m.Name, key.Value, StringComparison.OrdinalIgnoreCase));
                    Error(key, path, near is not null
                        ? $"{component.GetType().Name} has no field '{key.Value}' (did you mean '{near.Name}'?)"
                        : $"{component.GetType().Name} has no field '{key.Value}'"
                            + (members.Count == 0 ? "" : $" (it has {string.Join(", ", members.Select(m => m.Name))})"));
                    continue;
                }
                // A later value for the same field (an override) replaces an earlier one.
                if (fieldNodes.ContainsKey((component, member.Name)))
                    bindings.RemoveAll(b => b.Component == component && b.Member.Name == member.Name);
                // Keeps the node, not a value. After 'speed: 5' and a later 'speed: 8' for the
                // same component, only the binding for 8 is left, so the setter runs once.
                bindings.Add(new Binding(this, obj, component, member, value));
                // Overwrites the earlier node, so that errors point at the value that took effect.
                fieldNodes[(component, member.Name)] = value;
                // A component made by ReadComponents keeps its type name as its place. One that
                // has no entry yet gets the first field key read for it, which also brings it
                // under CheckRules.
                componentNodes.TryAdd(component, key);
            }
        }

        /// <summary>
        /// The cast to bool relies on the declared type: the converter gives a bool for it or
        /// reports a fault, never null.
        /// </summary>
        private static readonly DesignerMember EnabledMember =
            new("Enabled", typeof(bool), c => ((Behaviour)c!).Enabled, (c, v) => ((Behaviour)c!).Enabled = (bool)v!);

        private static readonly string[] OverrideKeys = ["path", "component", "fields", "active", "position"];

        /// <summary>
        /// Here 'instance' is the root of the placed prefab, and the paths in the overrides are
        /// read from it. Each override stands alone, so a faulty one does not stop the rest.
        /// </summary>
        private void ReadOverrides(YMap map, SceneObject instance, string path)
        {
            if (OptionalList(map, "overrides", path, "'overrides' is a list of { path, component, fields }") is not { } seq) return;
            foreach (var item in seq.Items)
            {
                if (item is not YMap o)
                {
                    Error(item, path, "an override is { path: \"child/name\", component: Type, fields: { field: value } }");
                    continue;
                }
                ReadOverride(o, instance, path);
            }
        }

        private void ReadOverride(YMap o, SceneObject instance, string path)
        {
            CheckKeys(o, path, OverrideKeys);
            // From here on errors carry targetPath, the path of the object being overridden, and
            // not that of the instance.
            if (!FindOverridden(o, instance, path, out var target, out var targetPath)) return;
            // 'active' and 'position' of the object the path names, read as an object's own.
            ReadObjectSettings(o, target, targetPath);
            var componentNode = o["component"];
            var fields = o["fields"];
            // An override such as { path: "Icon", active: false } is complete without a component
            // and ends here, its settings already read above.
            if (componentNode is null)
            {
                if (fields is not null) Error(o, targetPath, "an override with 'fields' names its 'component'");
                else if (o["active"] is null && o["position"] is null) Error(o, targetPath, "an override needs 'component' and 'fields' (or 'active' or 'position')");
                return;
            }
            if (componentNode is not YScalar { IsNull: false } cn)
            {
                Error(componentNode, targetPath, "'component' is a component's type name");
                return;
            }
            if (!Components.TryFind(cn.Value, out var type, out var error))
            {
                Error(cn, targetPath, error!);
                return;
            }
            // An exact type wins over a derived one, whatever their order: with FancyButton before
            // Button on the object, 'Button' picks the plain Button. Among several of the same
            // type the first is taken.
            var component = target.Components.FirstOrDefault(c => c.GetType() == type)
                ?? target.Components.FirstOrDefault(c => type!.IsInstanceOfType(c));
            if (component is null)
            {
                Error(cn, targetPath, $"the prefab's '{target.Name}' has no {type!.Name}");
                return;
            }
            if (fields is null)
            {
                Error(o, targetPath, "an override needs 'fields'");
                return;
            }
            ReadFields(fields, target, component, targetPath);
        }

        /// <summary>The object inside the prefab an override's 'path' names (its root when none); false, the fault written, when there is none.</summary>
        private bool FindOverridden(YMap o, SceneObject instance, string path, out SceneObject target, out string targetPath)
        {
            // Set first, so that an override without a 'path' applies to the root, and so that
            // both out values are assigned on each early return.
            target = instance;
            targetPath = path;
            if (o["path"] is not { } pathNode) return true;
            if (pathNode is not YScalar p)
            {
                Error(pathNode, path, "an override's 'path' is an object path inside the prefab (\"\" for its root)");
                return false;
            }
            // Slashes at either end are dropped, so "/Icon/" and "Icon" name the same object. An
            // empty value, "", "/" and "." all mean the root.
            string relative = p.IsNull ? "" : p.Value.Trim('/');
            if (relative is "" or ".") return true;
            // A leading "./" is cut off before the search, so "./Icon" is looked up as "Icon".
            var found = instance.Transform.Find(relative.StartsWith("./", StringComparison.Ordinal) ? relative[2..] : relative);
            if (found is null)
            {
                Error(pathNode, path, $"the prefab has no object '{relative}'");
                return false;
            }
            target = found.Object;
            targetPath = path + "/" + relative;
            return true;
        }
    }
}
