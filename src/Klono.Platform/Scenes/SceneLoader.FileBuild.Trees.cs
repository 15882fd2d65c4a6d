/*
 * Turns the object mappings of one scene or prefab file into object trees, checking the values on
 * the way. BuildScene and BuildPrefab enter at BuildObject, which reads a plain object itself and
 * hands a mapping with 'prefab' to BuildPrefabUse; ReadChildren calls back into BuildObject, so
 * the recursion follows the file's nesting. A prefab use clones the template PrefabTemplate finds,
 * then goes through the same settings, components and children steps. Faults gather in Errors
 * while reading goes on, and a null result does not stop the build: the loader throws once the
 * file has been read.
 */
using System.Numerics;

namespace Klono.Platform;

// The first pass: the object trees, prefab uses cloned from their templates, unpacked prefabs.
public sealed partial class SceneLoader
{
    internal sealed partial class FileBuild
    {
        /// <summary>
        /// CheckKeys reports a key outside these lists as unknown, so a key newly read below must
        /// be added here too.
        /// </summary>
        private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
        private static readonly string[] PrefabUseKeys = ["prefab", "name", "tag", "active", "position", "rotation", "scale", "overrides", "components", "children", "unpack"];

        /// <summary>Top-level uses of prefabs whose children stand in the scene in their place.</summary>
        private readonly HashSet<SceneObject> unpackedFolders = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// The object is attached to its parent in here, before its own content is read; the return
        /// value matters only to the top level, which collects the roots.
        /// </summary>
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
            // Counted before anything is created: past MaxObjects the whole subtree is skipped,
            // not just this object.
            if (!Room(map, path, 1)) return null;
            CheckKeys(map, path, ObjectKeys);
            var obj = new SceneObject(name ?? "?");
            // This entry lasts as long as the build and serves WhereWritten; the one in places is
            // static and still answers WrittenAt afterwards.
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
            // A provisional name, read without reporting faults, so that errors found before the
            // clone exists have a path; ReadName checks the same key further down.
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
            // Must run before the root's own place is set: it gives the clone's root the
            // template's place, which AddOrUpdate then replaces with the place of this use. The
            // inner objects keep their places in the prefab file.
            CopyPlaces(template, obj);
            written[obj] = map;
            places.AddOrUpdate(obj, $"{FilePath}:{map.Line}:{map.Column}");
            // Here 'name' is optional: a missing or faulty one leaves the name the template's root
            // has.
            if (map["name"] is not null && ReadName(map, parentPath) is { } newName) obj.Name = newName;
            // The path is made again because the root's name may differ from the provisional one:
            // 'prefab: prefabs/Player.yaml' starts as "/prefabs/Player.yaml" and becomes "/Player"
            // if the template's root is called Player.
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
            // Has to come before TryLoad, which can lead back to BuildPrefabTemplate and so into
            // this method again. With B and C being built and C using B, the message shows "B -> C
            // -> B".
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
            // Height counts the prefab itself, so one that uses no others has height 1. A cached
            // template is not built again, so its inner levels never show in prefabsBeingBuilt and
            // must be added: 14 being built plus a height of 3 makes 17, over the limit of 16.
            var (objects, height) = loader.ShapeOf(assetPath, template);
            if (loader.prefabsBeingBuilt.Count + height > MaxPrefabNesting)
            {
                Error(prefabNode, path, $"prefabs nest more than {MaxPrefabNesting} deep ('{PrefabName(assetPath)}' holds {height - 1} levels of prefabs)");
                return null;
            }
            // Takes room for the whole clone, root included, which is why BuildPrefabUse does not
            // call Room itself.
            if (!Room(prefabNode, path, objects)) return null;
            // Uses side by side do not add up: heights 1 and 3 leave 3 here, and
            // BuildPrefabTemplate records 4 for this file.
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
            // Looks at the keys of the use only; the components check below also catches what came
            // with the template.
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
                // There is no parent to take the children yet, so the folder goes back whole and
                // BuildScene, finding it in this set, puts its children into Roots.
                unpackedFolders.Add(folder);
                return folder;
            }
            // The folder was attached last, so taking it off and appending its children puts them
            // exactly where it stood, ahead of siblings read later.
            folder.Transform.DetachFromParentRaw();
            TakeChildren(folder, parent);
            return null;
        }

        /// <summary>Moves the folder's children, in order, under the new parent (or off any parent).</summary>
        private static List<SceneObject> TakeChildren(SceneObject folder, SceneObject? parent)
        {
            // Copied to a list first, because detaching changes the Children being walked.
            var children = folder.Transform.Children.Select(c => c.Object).ToList();
            foreach (var child in children)
            {
                child.Transform.DetachFromParentRaw();
                parent?.Transform.AttachChildRaw(child.Transform);
            }
            return children;
        }

        /// <summary>
        /// Expects the form PrefabAssetPath gives: "prefabs/enemies/Bat.yaml" becomes
        /// "enemies/Bat".
        /// </summary>
        private static string PrefabName(string assetPath) => assetPath["prefabs/".Length..^".yaml".Length];

        private string? ReadName(YMap map, string parentPath)
        {
            var node = map["name"];
            // Unlike in BuildPrefabUse this ends in '/', so a nameless object shows as "/?" at the
            // top and "/Room/?" under Room.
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

        /// <summary>
        /// A key that is missing or faulty leaves the value as it was, which for a prefab use is
        /// the template's.
        /// </summary>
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
                    // Two numbers set z to 0 rather than keeping it: [3, 4] on a prefab use also
                    // overwrites the template's z.
                    var v = new Vector3(p[0], p[1], p.Length > 2 ? p[2] : 0);
                    if (ContentRules.TransformFault(v) is { } far) Error(position, path, $"'position': {far}");
                    else obj.Transform.LocalPosition = v;
                }
                else Error(position, path, "'position' is [x, y] or [x, y, z]");
            }
            if (map["rotation"] is { } rotation)
            {
                // A single number is tried first, so 90 becomes (0, 0, 90).
                if (FieldValues.TryFloat(rotation, out float z)) obj.Transform.LocalEulerAngles = new Vector3(0, 0, z);
                else if (FieldValues.TryNumbers(rotation, 3, 3, out var r)) obj.Transform.LocalEulerAngles = new Vector3(r[0], r[1], r[2]);
                else Error(rotation, path, "'rotation' is degrees about z, or [x, y, z] in degrees");
            }
            if (map["scale"] is { } scale)
            {
                if (FieldValues.TryNumbers(scale, 2, 3, out var s))
                {
                    // A missing z is 1 here, not 0, so [2, 2] leaves depth unscaled.
                    var v = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1);
                    if (ContentRules.TransformFault(v, ContentRules.MaxScale) is { } far) Error(scale, path, $"'scale': {far}");
                    else obj.Transform.LocalScale = v;
                }
                else Error(scale, path, "'scale' is [x, y] or [x, y, z]");
            }
        }

        private void ReadChildren(YMap map, SceneObject obj, string path)
        {
            if (OptionalList(map, "children", path, "'children' is a list of objects") is not { } seq) return;
            // The result can be dropped since BuildObject attaches each child to obj itself. On a
            // prefab use these children follow the ones cloned from the template.
            foreach (var item in seq.Items) BuildObject(item, obj, path);
        }
    }
}
