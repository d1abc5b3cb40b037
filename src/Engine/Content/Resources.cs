using System.Text.Json;

namespace Snugfit.Engine;

/// <summary>
/// Content loaded by path from the content folder: templates (a tree of scene objects to
/// instantiate), data assets, text files, and whatever other kinds the hosts register (sprites,
/// fonts). A path names a file under <see cref="ContentRoot"/> without its extension, with '/'
/// between folders: "Levels/Level_1" is "content/Levels/Level_1.json". Everything is cached after
/// its first load and shared by all who load it.
/// <para>
/// A missing or malformed file is one error line naming the file and the failing field;
/// <see cref="Load{T}"/> then returns null. The format is described in docs/content-format.md.
/// </para>
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(Type kind, string path), object> Cache = new();
    // Templates whose fields are being filled: references to them resolve to the root under
    // construction, nesting them is a cycle.
    private static readonly Dictionary<string, SceneObject> Building = new(StringComparer.Ordinal);
    // Templates being loaded at all (their tree included): meeting one again while building is a cycle.
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static string _contentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    private sealed record Loader(Func<string, object?> Load, string[] Extensions);

    /// <summary>The content folder (by default "content" next to the executable). Changing it empties the cache.</summary>
    public static string ContentRoot
    {
        get { lock (Gate) return _contentRoot; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                _contentRoot = Path.GetFullPath(value);
                ClearLocked();
            }
        }
    }

    /// <summary>Forgets everything loaded so far (the next load reads the files again).</summary>
    public static void ClearCache()
    {
        lock (Gate) ClearLocked();
    }

    private static void ClearLocked()
    {
        Cache.Clear();
        foreach (var limit in LimitedFolders.Values) limit.Recent.Clear();
    }

    // Folders whose templates the cache keeps only the most recently loaded few of, newest last.
    private sealed class FolderLimit(int count)
    {
        public int Count = count;
        public readonly List<string> Recent = new();
    }

    private static readonly Dictionary<string, FolderLimit> LimitedFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps at most <paramref name="count"/> templates from <paramref name="folder"/> (a path prefix
    /// such as "Levels/") cached, the most recently loaded ones: content that is used once a round
    /// (a level) does not pile up in memory as the rounds go by. A dropped template is read from its
    /// file again when it is next loaded; what was instantiated from it is not touched. A count of 0
    /// lifts the folder's limit.
    /// </summary>
    public static void LimitCachedTemplates(string folder, int count)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 0);
        lock (Gate)
        {
            if (count == 0)
            {
                // No limit any more: what is cached stays, and stays for good.
                LimitedFolders.Remove(folder);
                return;
            }
            if (LimitedFolders.TryGetValue(folder, out var limit)) limit.Count = count;
            else LimitedFolders[folder] = limit = new FolderLimit(count);
            DropOverLimitLocked(limit);
        }
    }

    // The template at `path` was just used: it becomes its folder's newest, and the oldest beyond the limit go.
    private static void TouchLimitedLocked(string path)
    {
        foreach (var (folder, limit) in LimitedFolders)
        {
            if (!path.StartsWith(folder, StringComparison.Ordinal)) continue;
            limit.Recent.Remove(path);
            limit.Recent.Add(path);
            DropOverLimitLocked(limit);
            return;
        }
    }

    private static void DropOverLimitLocked(FolderLimit limit)
    {
        var recent = limit.Recent;
        while (recent.Count > limit.Count)
        {
            Cache.Remove((typeof(SceneObject), recent[0]));
            recent.RemoveAt(0);
        }
    }

    /// <summary>
    /// Lets a host load a kind of resource the engine knows nothing of (sprites, fonts). The loader
    /// gets the resource path, finds its file with <see cref="FindFile"/>, and returns the asset or
    /// null when there is none; it may throw <see cref="ContentException"/> for a bad file.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, T?> loader, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Gate) Loaders[typeof(T)] = new Loader(path => loader(path), extensions);
    }

    internal static bool HasLoaderFor(Type type)
    {
        lock (Gate) return FindLoader(type) != null;
    }

    /// <summary>
    /// The resource at <paramref name="path"/> as a T, or null (after one error line) when it is
    /// missing or malformed. T is <see cref="SceneObject"/> for a template, a component type for
    /// the component of that type on a template's root, a <see cref="DataAsset"/> type,
    /// <see cref="TextAsset"/>, or a kind registered with <see cref="RegisterLoader{T}"/>.
    /// </summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        try
        {
            return LoadOrThrow(path, type);
        }
        catch (ContentException e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    /// <summary>As <see cref="Load{T}"/>, but a failure is thrown as a <see cref="ContentException"/>.</summary>
    public static T LoadOrThrow<T>(string path) where T : class => (T)LoadOrThrow(path, typeof(T));

    public static object LoadOrThrow(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var norm = Normalize(path);
        lock (Gate)
        {
            try
            {
                return LoadLocked(norm, type);
            }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A component's constructor or a loader failing is still one content error, not a crash.
                throw new ContentException(norm, "", $"loading as {type.Name} failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Every resource of type T in <paramref name="folder"/> and its subfolders, ordered by path
    /// (ordinal). Files that fail to load are reported and left out.
    /// </summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        string norm;
        try { norm = folder.Trim('/', '\\').Length == 0 ? "" : Normalize(folder); }
        catch (ContentException e)
        {
            EngineLog.LogError(e.Message);
            return Array.Empty<T>();
        }
        var root = ContentRoot;
        var dir = norm.Length == 0 ? root : Path.Combine(root, norm);
        if (!Directory.Exists(dir))
        {
            EngineLog.LogWarning($"Resources: no folder '{norm}' under {root}");
            return Array.Empty<T>();
        }
        string[] extensions;
        lock (Gate) extensions = ExtensionsFor(typeof(T));
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file);
            if (extensions.Length > 0 && !extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            paths.Add(rel[..^ext.Length]);
        }
        paths.Sort(StringComparer.Ordinal);
        var result = new List<T>(paths.Count);
        foreach (var p in paths)
        {
            var asset = Load<T>(p);
            if (asset != null) result.Add(asset);
        }
        return result.ToArray();
    }

    /// <summary>
    /// The full path of the file for <paramref name="path"/> with the first of
    /// <paramref name="extensions"/> that exists (or the path as given when it names a file), or null.
    /// </summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        var norm = Normalize(path);
        var root = ContentRoot;
        var bare = Path.Combine(root, norm);
        foreach (var ext in extensions)
        {
            var candidate = bare + (ext.StartsWith('.') ? ext : "." + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists(bare) ? bare : null;
    }

    /// <summary>
    /// Builds a template from JSON text without touching the cache (tools, tests). Nested templates
    /// and assets it names are loaded from the content root as usual.
    /// </summary>
    public static SceneObject ParseTemplate(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        lock (Gate) return BuildTemplate(json, sourceName, Path.GetFileNameWithoutExtension(sourceName), null);
    }

    // ---- internals -------------------------------------------------------------------------------

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) return new[] { ".json" };
        if (type == typeof(TextAsset)) return Array.Empty<string>();
        return FindLoader(type)?.Extensions ?? Array.Empty<string>();
    }

    private static Loader? FindLoader(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (Loaders.TryGetValue(t, out var l)) return l;
        return null;
    }

    /// <summary>'/'-separated, relative, without "." or ".." parts and without ".json".</summary>
    private static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        if (p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p = p[..^5];
        if (p.Length == 0) throw new ContentException("(empty path)", "", "a resource path cannot be empty");
        if (p.StartsWith('/') || Path.IsPathRooted(p)) throw new ContentException(path, "", "a resource path is relative to the content folder");
        foreach (var part in p.Split('/'))
            if (part.Length == 0 || part == "." || part == "..")
                throw new ContentException(path, "", "a resource path is folder names and a file name separated by '/', without '.', '..' or empty parts");
        return p;
    }

    private static object LoadLocked(string path, Type type)
    {
        if (type == typeof(SceneObject)) return LoadTemplateLocked(path);
        if (typeof(Component).IsAssignableFrom(type))
        {
            var template = LoadTemplateLocked(path);
            return template.GetComponent(type)
                ?? throw new ContentException(path + ".json", "", $"the template's root '{template.name}' has no {type.Name}");
        }
        if (typeof(DataAsset).IsAssignableFrom(type)) return LoadDataAssetLocked(path, type);
        if (Cache.TryGetValue((type, path), out var cached)) return cached;
        object? loaded;
        if (type == typeof(TextAsset))
        {
            var file = FindFileLocked(path, ".txt", ".json", ".csv", ".xml", ".bytes")
                ?? throw Missing(path, "");
            loaded = new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        else
        {
            var loader = FindLoader(type) ?? throw new ContentException(path, "", $"resources of type {type.Name} cannot be loaded (no loader is registered for it)");
            loaded = loader.Load(path) ?? throw Missing(path, loader.Extensions.Length > 0 ? loader.Extensions[0] : "");
            if (!type.IsInstanceOfType(loaded)) throw new ContentException(path, "", $"the loader returned a {loaded.GetType().Name}, not a {type.Name}");
        }
        Cache[(type, path)] = loaded;
        return loaded;
    }

    private static string? FindFileLocked(string norm, params string[] extensions)
    {
        var bare = Path.Combine(_contentRoot, norm);
        foreach (var ext in extensions)
            if (File.Exists(bare + ext)) return bare + ext;
        return File.Exists(bare) ? bare : null;
    }

    private static ContentException Missing(string path, string extension) =>
        new(path + extension, "", $"no such resource (looked in {_contentRoot})");

    private static string ReadJsonFile(string path)
    {
        var file = Path.Combine(_contentRoot, path + ".json");
        if (!File.Exists(file)) throw Missing(path, ".json");
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path + ".json", "", $"cannot be read: {e.Message}", e);
        }
    }

    private static SceneObject LoadTemplateLocked(string path)
    {
        if (Cache.TryGetValue((typeof(SceneObject), path), out var cached))
        {
            if (LimitedFolders.Count > 0) TouchLimitedLocked(path);
            return (SceneObject)cached;
        }
        if (!Loading.Add(path))
            throw new ContentException(path + ".json", "", "a template cannot contain itself (the nesting comes back to it)");
        try
        {
            var json = ReadJsonFile(path);
            var template = BuildTemplate(json, path + ".json", Path.GetFileName(path), path);
            Cache[(typeof(SceneObject), path)] = template;
            if (LimitedFolders.Count > 0) TouchLimitedLocked(path);
            return template;
        }
        finally
        {
            Loading.Remove(path);
        }
    }

    private static SceneObject BuildTemplate(string json, string file, string defaultName, string? buildingKey)
    {
        using var doc = Parse(json, file);
        var builder = new TemplateBuilder(file, defaultName);
        try
        {
            // Registered once the root exists, so that references back to this template (a
            // spawner naming the template it sits in) get the root, while nesting is refused.
            return builder.Build(doc.RootElement, root => { if (buildingKey != null) Building[buildingKey] = root; });
        }
        finally
        {
            if (buildingKey != null) Building.Remove(buildingKey);
        }
    }

    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            var reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd('.', ' ');
            throw new ContentException(file, at, $"not valid JSON: {reason}", e);
        }
    }

    /// <summary>A template to copy into another one; one that is still being built is a cycle.</summary>
    internal static SceneObject LoadTemplateForNesting(string path)
    {
        var norm = Normalize(path);
        lock (Gate) return LoadTemplateLocked(norm);
    }

    /// <summary>The resource a field names with {"asset": path}, as the field's type.</summary>
    internal static object LoadReferenced(Type fieldType, string path)
    {
        var norm = Normalize(path);
        lock (Gate)
        {
            if (Building.TryGetValue(norm, out var inProgress))
            {
                if (fieldType == typeof(SceneObject)) return inProgress;
                if (typeof(Component).IsAssignableFrom(fieldType))
                    return inProgress.GetComponent(fieldType)
                        ?? throw new ContentException(norm + ".json", "", $"the template's root '{inProgress.name}' has no {fieldType.Name}");
            }
            if (typeof(DataAsset).IsAssignableFrom(fieldType) || fieldType == typeof(SceneObject) ||
                typeof(Component).IsAssignableFrom(fieldType) || fieldType == typeof(TextAsset) || FindLoader(fieldType) != null)
                return LoadLocked(norm, fieldType);
            if (fieldType == typeof(object) || fieldType.IsInterface)
                return LoadTemplateLocked(norm);
            throw new ContentException(norm, "", $"a field of type {fieldType.Name} cannot hold an asset");
        }
    }

    private static DataAsset LoadDataAssetLocked(string path, Type requested)
    {
        if (Cache.TryGetValue((typeof(DataAsset), path), out var cached))
        {
            if (requested.IsInstanceOfType(cached)) return (DataAsset)cached;
            throw new ContentException(path + ".json", "", $"is a {cached.GetType().Name}, not a {requested.Name}");
        }
        var file = path + ".json";
        var json = ReadJsonFile(path);
        using var doc = Parse(json, file);
        var node = doc.RootElement;
        if (node.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", $"a data asset is an object of field values, found {ContentValueReader.Quote(node)}");
        var type = requested;
        if (node.TryGetProperty("type", out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String) throw new ContentException(file, "type", "takes the name of a data asset type");
            type = ContentTypes.Resolve(typeName.GetString()!, typeof(DataAsset), out var error)
                ?? throw new ContentException(file, "type", error);
            if (!requested.IsAssignableFrom(type)) throw new ContentException(file, "type", $"is a {type.Name}, not a {requested.Name}");
        }
        if (type.IsAbstract) throw new ContentException(file, "", $"{type.Name} is abstract; name the asset's type with \"type\"");
        DataAsset asset;
        try { asset = (DataAsset)Json.RecordConverterFactory.CreateInstance(type); }
        catch (System.Reflection.TargetInvocationException e) { throw new ContentException(file, "", $"cannot create a {type.Name}: {e.InnerException?.Message}", e); }
        asset.name = Path.GetFileName(path);
        asset.ResourcePath = path;
        // Cached before its fields are read, so assets may name each other in a circle.
        Cache[(typeof(DataAsset), path)] = asset;
        try
        {
            new ContentValueReader(file, null).FillFields(asset, node, "", TypeKey, shared: false);
            if (asset is ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
        }
        catch
        {
            Cache.Remove((typeof(DataAsset), path));
            throw;
        }
        return asset;
    }

    private static readonly HashSet<string> TypeKey = new(StringComparer.Ordinal) { "type" };
}
