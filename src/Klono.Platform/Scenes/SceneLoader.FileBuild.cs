using System.Numerics;

namespace Klono.Platform;

// The build of one scene or prefab file: its object trees first, then their components' fields.
public sealed partial class SceneLoader
{
    /// <summary>A component field to set in the second pass, with the file it was written in.</summary>
    internal sealed record Binding(FileBuild File, SceneObject Object, Behaviour Component, DesignerMember Member, YNode Value);

    internal sealed class FileBuild
    {
        private readonly SceneLoader loader;

        public FileBuild(SceneLoader loader, string path, bool isPrefab)
        {
            this.loader = loader;
            FilePath = path;
            IsPrefab = isPrefab;
        }

        public string FilePath { get; }
        public bool IsPrefab { get; }
        public List<SceneObject> Roots { get; } = new();
        public List<string> Errors { get; } = new();
        /// <summary>Objects built so far, prefab uses counted whole.</summary>
        public int ObjectCount { get; private set; }
        /// <summary>The deepest chain of prefabs used inside this file.</summary>
        public int NestedHeight { get; private set; }
        private bool tooMany;

        /// <summary>Counts objects about to be built; false (with one error) past the limit.</summary>
        private bool Room(YNode at, string path, int objects)
        {
            if (ObjectCount + objects <= MaxObjects)
            {
                ObjectCount += objects;
                return true;
            }
            if (!tooMany) Error(at, path, $"this builds more than {MaxObjects} objects, prefab uses counted with all they hold");
            tooMany = true;
            return false;
        }
        private readonly List<Binding> bindings = new();
        // Where each object (or prefab use) was written; a prefab's inner objects take their use's place.
        private readonly Dictionary<SceneObject, YNode> written = new(ReferenceEqualityComparer.Instance);
        // The components this file made or set fields of, where, and where each field was set.
        private readonly Dictionary<Behaviour, YNode> componentNodes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<(Behaviour, string), YNode> fieldNodes = new();

        /// <summary>"FILE:LINE:COLUMN" of the object, or of the nearest ancestor written in this file.</summary>
        public string WhereWritten(SceneObject obj)
        {
            for (var t = obj.Transform; t is not null; t = t.Parent)
                if (written.TryGetValue(t.Object, out var node)) return $"{FilePath}:{node.Line}:{node.Column}";
            return $"{FilePath}:1:1";
        }

        public ContentAssets Assets => loader.Assets;
        public ComponentCatalog Components => loader.Components;

        public void Error(YNode at, string? objectPath, string message)
        {
            // A damaged file can hold a fault on every line; past a screenful the rest are counted.
            if (Errors.Count >= MaxErrorsPerFile)
            {
                suppressed++;
                return;
            }
            Errors.Add(objectPath is null
                ? $"{FilePath}:{at.Line}:{at.Column}: {message}"
                : $"{FilePath}:{at.Line}:{at.Column}: {objectPath}: {message}");
        }

        private int suppressed;

        public void ThrowIfFaulty()
        {
            if (Errors.Count == 0) return;
            if (suppressed > 0) Errors.Add($"{FilePath}: and {suppressed} more errors");
            var distinct = Errors.Distinct().ToList();
            throw new SceneLoadException(distinct[0]) { Errors = distinct };
        }

        // ----- top level -----

        public void BuildScene(YNode? root)
        {
            if (root is null || root is YScalar { IsNull: true })
            {
                Errors.Add($"{FilePath}:1:1: the file is empty; a scene starts with 'objects:'");
                return;
            }
            if (root is not YMap map)
            {
                Error(root, null, "a scene file is a mapping with 'objects:'");
                return;
            }
            CheckKeys(map, null, ["objects"]);
            var objects = map["objects"];
            if (objects is null)
            {
                Error(map, null, "a scene needs 'objects:', the list of its top-level objects");
            }
            else if (objects is YSeq seq)
            {
                foreach (var item in seq.Items)
                {
                    if (BuildObject(item, null, "") is not { } obj) continue;
                    if (unpackedFolders.Remove(obj)) Roots.AddRange(TakeChildren(obj, null));
                    else Roots.Add(obj);
                }
            }
            else if (!(objects is YScalar { IsNull: true }))
            {
                Error(objects, null, "'objects' is a list of objects");
            }
            BindFields();
        }

        public void BuildPrefab(YNode? root)
        {
            if (root is null || root is YScalar { IsNull: true })
            {
                Errors.Add($"{FilePath}:1:1: the file is empty; a prefab is 'object:' with one object");
                return;
            }
            if (root is not YMap map)
            {
                Error(root, null, "a prefab file is a mapping with 'object:'");
                return;
            }
            CheckKeys(map, null, ["object"]);
            var obj = map["object"];
            if (obj is null)
            {
                Error(map, null, "a prefab needs 'object:', its one object");
                return;
            }
            if (BuildObject(obj, null, "") is { } built) Roots.Add(built);
            BindFields();
        }

        // ----- first pass: trees -----

        private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
        private static readonly string[] PrefabUseKeys = ["prefab", "name", "tag", "active", "position", "rotation", "scale", "overrides", "components", "children", "unpack"];

        /// <summary>Top-level uses of prefabs whose children stand in the scene in their place.</summary>
        private readonly HashSet<SceneObject> unpackedFolders = new(ReferenceEqualityComparer.Instance);

        private SceneObject? BuildObject(YNode node, SceneObject? parent, string parentPath)
        {
            if (node is not YMap map)
            {
                Error(node, parentPath.Length == 0 ? null : parentPath, $"an object is a mapping with 'name:' (found {node.KindName})");
                return null;
            }
            if (map["prefab"] is { } prefabNode) return BuildPrefabUse(map, prefabNode, parent, parentPath);

            string? name = ReadName(map, parentPath);
            string path = parentPath + "/" + (name ?? "?");
            if (!Room(map, path, 1)) return null;
            CheckKeys(map, path, ObjectKeys);
            var obj = new SceneObject(name ?? "?");
            written[obj] = map;
            places.AddOrUpdate(obj, $"{FilePath}:{map.Line}:{map.Column}");
            // A nameless object is still read through, for its other faults, but left out.
            if (parent is not null && name is not null) parent.Transform.AttachChildRaw(obj.Transform);
            ReadObjectSettings(map, obj, path);
            ReadComponents(map, obj, path);
            ReadChildren(map, obj, path);
            return name is null ? null : obj;
        }

        private SceneObject? BuildPrefabUse(YMap map, YNode prefabNode, SceneObject? parent, string parentPath)
        {
            string where = parentPath.Length == 0 ? "/" : parentPath;
            if (prefabNode is not YScalar { IsNull: false } prefabName || prefabName.Value.Length == 0)
            {
                Error(prefabNode, where, "'prefab' names a prefab in content/prefabs");
                return null;
            }
            string assetPath = PrefabAssetPath(prefabName.Value);
            string displayName = map["name"] is YScalar { IsNull: false } n ? n.Value : prefabName.Value;
            string path = parentPath + "/" + displayName;
            CheckKeys(map, path, PrefabUseKeys);

            var template = PrefabTemplate(prefabNode, prefabName.Value, assetPath, path);
            if (template is null)
            {
                // Still read what is around it, to report its faults too.
                var stand = new SceneObject(displayName);
                ReadObjectSettings(map, stand, path);
                return null;
            }

            var obj = CloneMap.CloneTree(template);
            CopyPlaces(template, obj);
            written[obj] = map;
            places.AddOrUpdate(obj, $"{FilePath}:{map.Line}:{map.Column}");
            if (map["name"] is not null && ReadName(map, parentPath) is { } newName) obj.Name = newName;
            path = parentPath + "/" + obj.Name;
            if (parent is not null) parent.Transform.AttachChildRaw(obj.Transform);
            ReadObjectSettings(map, obj, path);
            ReadOverrides(map, obj, path);
            ReadComponents(map, obj, path);
            ReadChildren(map, obj, path);
            if (map["unpack"] is not { } unpack) return obj;
            if (!FieldValues.TryBool(unpack, out bool unpacked))
            {
                Error(unpack, path, "'unpack' is true or false");
                return obj;
            }
            if (!unpacked) return obj;
            return Unpack(map, unpack, obj, parent, path);
        }

        /// <summary>The template a prefab use clones, or null (the fault written) when it may not or cannot be used here.</summary>
        private SceneObject? PrefabTemplate(YNode prefabNode, string prefabName, string assetPath, string path)
        {
            if (!ContentAssets.IsSafePath(assetPath))
            {
                Error(prefabNode, path, $"'{prefabName}' is not a prefab name");
                return null;
            }
            if (loader.prefabsBeingBuilt.Contains(assetPath))
            {
                var chain = loader.prefabsBeingBuilt.SkipWhile(p => p != assetPath).Append(assetPath).Select(PrefabName);
                Error(prefabNode, path, $"prefab '{PrefabName(assetPath)}' uses itself: {string.Join(" -> ", chain)}");
                return null;
            }
            if (loader.prefabsBeingBuilt.Count >= MaxPrefabNesting)
            {
                Error(prefabNode, path, $"prefabs nest more than {MaxPrefabNesting} deep");
                return null;
            }
            if (Assets.TryLoad(assetPath, typeof(SceneObject), out var problem, out var detail) is not SceneObject template)
            {
                Error(prefabNode, path, $"prefab {problem}");
                Errors.AddRange(detail);
                return null;
            }
            var (objects, height) = loader.ShapeOf(assetPath, template);
            if (loader.prefabsBeingBuilt.Count + height > MaxPrefabNesting)
            {
                Error(prefabNode, path, $"prefabs nest more than {MaxPrefabNesting} deep ('{PrefabName(assetPath)}' holds {height - 1} levels of prefabs)");
                return null;
            }
            if (!Room(prefabNode, path, objects)) return null;
            NestedHeight = Math.Max(NestedHeight, height);
            return template;
        }

        /// <summary>
        /// An unpacked prefab is only a folder of objects: its children take its place among its
        /// parent's children (or the scene's top-level objects), so a level kit's "Player" is
        /// "/Player" in the level. The folder itself may carry nothing of its own.
        /// </summary>
        private SceneObject? Unpack(YMap map, YNode at, SceneObject folder, SceneObject? parent, string path)
        {
            foreach (var key in (string[])["tag", "active", "position", "rotation", "scale", "components"])
                if (map[key] is { } node) Error(node, path, $"an unpacked prefab is only a folder: '{key}' has nothing to apply to");
            if (folder.Components.Count > 0)
                Error(at, path, $"an unpacked prefab is only a folder, but its root carries {folder.Components[0].GetType().Name}");
            if (parent is null)
            {
                if (IsPrefab)
                {
                    Error(at, path, "a prefab's own object is one object; a prefab used inside it may be unpacked");
                    return folder;
                }
                unpackedFolders.Add(folder);
                return folder;
            }
            folder.Transform.DetachFromParentRaw();
            TakeChildren(folder, parent);
            return null;
        }

        /// <summary>Moves the folder's children, in order, under the new parent (or off any parent).</summary>
        private static List<SceneObject> TakeChildren(SceneObject folder, SceneObject? parent)
        {
            var children = folder.Transform.Children.Select(c => c.Object).ToList();
            foreach (var child in children)
            {
                child.Transform.DetachFromParentRaw();
                parent?.Transform.AttachChildRaw(child.Transform);
            }
            return children;
        }

        private static string PrefabName(string assetPath) => assetPath["prefabs/".Length..^".yaml".Length];

        private string? ReadName(YMap map, string parentPath)
        {
            var node = map["name"];
            string where = parentPath.Length == 0 ? "/" : parentPath + "/";
            if (node is null)
            {
                Error(map, where + "?", "an object needs a 'name'");
                return null;
            }
            if (node is not YScalar { IsNull: false } s || s.Value.Length == 0)
            {
                Error(node, where + "?", "'name' is the object's name, a single value");
                return null;
            }
            if (s.Value.Contains('/'))
            {
                Error(node, where + s.Value, "a name may not contain '/' (paths use it)");
                return null;
            }
            return s.Value;
        }

        private void ReadObjectSettings(YMap map, SceneObject obj, string path)
        {
            if (map["tag"] is { } tag)
            {
                if (tag is YScalar { IsNull: false } t && t.Value.Length > 0) obj.Tag = t.Value;
                else Error(tag, path, "'tag' is a single word such as Player");
            }
            if (map["active"] is { } active)
            {
                if (FieldValues.TryBool(active, out bool a)) obj.SetActiveRaw(a);
                else Error(active, path, "'active' is true or false");
            }
            if (map["position"] is { } position)
            {
                if (FieldValues.TryNumbers(position, 2, 3, out var p))
                {
                    var v = new Vector3(p[0], p[1], p.Length > 2 ? p[2] : 0);
                    if (ContentRules.TransformFault(v) is { } far) Error(position, path, $"'position': {far}");
                    else obj.Transform.LocalPosition = v;
                }
                else Error(position, path, "'position' is [x, y] or [x, y, z]");
            }
            if (map["rotation"] is { } rotation)
            {
                if (FieldValues.TryFloat(rotation, out float z)) obj.Transform.LocalEulerAngles = new Vector3(0, 0, z);
                else if (FieldValues.TryNumbers(rotation, 3, 3, out var r)) obj.Transform.LocalEulerAngles = new Vector3(r[0], r[1], r[2]);
                else Error(rotation, path, "'rotation' is degrees about z, or [x, y, z] in degrees");
            }
            if (map["scale"] is { } scale)
            {
                if (FieldValues.TryNumbers(scale, 2, 3, out var s))
                {
                    var v = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1);
                    if (ContentRules.TransformFault(v, ContentRules.MaxScale) is { } far) Error(scale, path, $"'scale': {far}");
                    else obj.Transform.LocalScale = v;
                }
                else Error(scale, path, "'scale' is [x, y] or [x, y, z]");
            }
        }

        private void ReadChildren(YMap map, SceneObject obj, string path)
        {
            var node = map["children"];
            if (node is null || node is YScalar { IsNull: true }) return;
            if (node is not YSeq seq)
            {
                Error(node, path, "'children' is a list of objects");
                return;
            }
            foreach (var item in seq.Items) BuildObject(item, obj, path);
        }

        private void ReadComponents(YMap map, SceneObject obj, string path)
        {
            var node = map["components"];
            if (node is null || node is YScalar { IsNull: true }) return;
            if (node is not YSeq seq)
            {
                Error(node, path, "'components' is a list such as '- SpriteRenderer: { Sprite: sprites/x.svg }'");
                return;
            }
            foreach (var item in seq.Items)
            {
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
                    Error(typeKey, path, $"{type!.Name} cannot be made: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                obj.AddComponent(component);
                loader.ComponentMade?.Invoke(type!);
                componentNodes[component] = typeKey;
                ReadFields(fields, obj, component, path);
            }
        }

        private void ReadFields(YNode fields, SceneObject obj, Behaviour component, string path)
        {
            if (fields is YScalar { IsNull: true }) return;
            if (fields is not YMap fieldMap)
            {
                Error(fields, path, $"the fields of {component.GetType().Name} are a mapping such as {{ speed: 5 }}");
                return;
            }
            var members = Behaviour.DesignerMembers(component.GetType());
            foreach (var (key, value) in fieldMap.Entries)
            {
                var member = members.FirstOrDefault(m => m.Name == key.Value);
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
                bindings.Add(new Binding(this, obj, component, member, value));
                fieldNodes[(component, member.Name)] = value;
                componentNodes.TryAdd(component, key);
            }
        }

        private static readonly DesignerMember EnabledMember =
            new("Enabled", typeof(bool), c => ((Behaviour)c!).Enabled, (c, v) => ((Behaviour)c!).Enabled = (bool)v!);

        private static readonly string[] OverrideKeys = ["path", "component", "fields", "active", "position"];

        private void ReadOverrides(YMap map, SceneObject instance, string path)
        {
            var node = map["overrides"];
            if (node is null || node is YScalar { IsNull: true }) return;
            if (node is not YSeq seq)
            {
                Error(node, path, "'overrides' is a list of { path, component, fields }");
                return;
            }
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
            if (!FindOverridden(o, instance, path, out var target, out var targetPath)) return;
            // 'active' and 'position' of the object the path names, read as an object's own.
            ReadObjectSettings(o, target, targetPath);
            var componentNode = o["component"];
            var fields = o["fields"];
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
            target = instance;
            targetPath = path;
            if (o["path"] is not { } pathNode) return true;
            if (pathNode is not YScalar p)
            {
                Error(pathNode, path, "an override's 'path' is an object path inside the prefab (\"\" for its root)");
                return false;
            }
            string relative = p.IsNull ? "" : p.Value.Trim('/');
            if (relative is "" or ".") return true;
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

        private void CheckKeys(YMap map, string? path, string[] allowed)
        {
            foreach (var (key, _) in map.Entries)
            {
                if (allowed.Contains(key.Value)) continue;
                var near = allowed.FirstOrDefault(a => string.Equals(a, key.Value, StringComparison.OrdinalIgnoreCase));
                Error(key, path, near is not null
                    ? $"unknown key '{key.Value}' (did you mean '{near}'?)"
                    : $"unknown key '{key.Value}' (expected {string.Join(", ", allowed)})");
            }
        }

        // ----- second pass: fields -----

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
