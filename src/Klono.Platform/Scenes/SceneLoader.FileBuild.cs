namespace Klono.Platform;

// The build of one scene or prefab file: its object trees first (SceneLoader.FileBuild.Trees.cs), with
// their components (.Components.cs), then the components' fields (.Fields.cs). Here: the file's faults
// and its top level.
public sealed partial class SceneLoader
{
    /// <summary>A component field to set in the second pass, with the file it was written in.</summary>
    internal sealed record Binding(FileBuild File, SceneObject Object, Behaviour Component, DesignerMember Member, YNode Value);

    internal sealed partial class FileBuild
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
            if (RootMap(root, "scene", "objects", "the file is empty; a scene starts with 'objects:'") is not { } map) return;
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
            if (RootMap(root, "prefab", "object", "the file is empty; a prefab is 'object:' with one object") is not { } map) return;
            var obj = map["object"];
            if (obj is null)
            {
                Error(map, null, "a prefab needs 'object:', its one object");
                return;
            }
            if (BuildObject(obj, null, "") is { } built) Roots.Add(built);
            BindFields();
        }

        /// <summary>The file's top mapping with its one key checked; null (the fault written) when the file is empty or not a mapping.</summary>
        private YMap? RootMap(YNode? root, string kind, string key, string emptyMessage)
        {
            if (root is null || root is YScalar { IsNull: true })
            {
                Errors.Add($"{FilePath}:1:1: {emptyMessage}");
                return null;
            }
            if (root is not YMap map)
            {
                Error(root, null, $"a {kind} file is a mapping with '{key}:'");
                return null;
            }
            CheckKeys(map, null, [key]);
            return map;
        }

        /// <summary>The list under an object's key; null when there is none, or (the fault written) when it is no list.</summary>
        private YSeq? OptionalList(YMap map, string key, string path, string notAList)
        {
            var node = map[key];
            if (node is null || node is YScalar { IsNull: true }) return null;
            if (node is YSeq seq) return seq;
            Error(node, path, notAList);
            return null;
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
    }
}
