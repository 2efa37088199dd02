using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;

namespace KilnEngine.Lodestow;

/// <summary>
/// The content system: finds content by key through the registered locators, opens it through providers found
/// by id, and hands out reference-counted handles. Loads of the same item (same location hash and type) share
/// one operation while it is alive. Main thread only; completions are raised there.
/// </summary>
public static class ContentSystem
{
    static readonly List<IResourceLocator> s_locators = new();
    static readonly List<IResourceProvider> s_providers = new();
    // Keyed by the location's hash and, against hash collisions, its internal id and the wanted type.
    static readonly Dictionary<(int Hash, string Id, Type Type), ContentOperation> s_active = new();
    static readonly Dictionary<Node, ContentOperation> s_instances = new(ReferenceEqualityComparer.Instance);
    static string? s_runtimePath;

    static ContentSystem()
    {
        AddDefaultProviders();
        Engine.WorldReset += Reset;
    }

    /// <summary>The content runtime folder ("aa/" of the package asset folder unless set).</summary>
    public static string RuntimePath
    {
        get => s_runtimePath ?? Path.Combine(Application.PackageAssetPath, "aa");
        set => s_runtimePath = value;
    }

    /// <summary>The key that every catalog's signature must match; set by initialisation from the runtime settings.</summary>
    public static ECDsa? CatalogPublicKey { get; set; }

    /// <summary>Installs the public key of the packaged runtime settings when none is installed yet; null when there is none.</summary>
    public static ECDsa? LoadPackagedCatalogKey()
    {
        if (CatalogPublicKey is not null) return CatalogPublicKey;
        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllBytes(Path.Combine(RuntimePath, RuntimeSettings.FileName)), RuntimeSettingsJsonContext.Default.RuntimeSettings);
            if (settings is { CatalogPublicKey.Length: > 0 }) CatalogPublicKey = CatalogSignature.ImportPublicKey(settings.CatalogPublicKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or CryptographicException)
        {
            Log.Error("Failed to read the catalog key of '{0}': {1}", RuntimePath, e.Message);
        }
        return CatalogPublicKey;
    }

    public static IContentTransport Transport { get; set; } = new WebRequestTransport();

    /// <summary>Called for every location about to be opened; its result is the path or URL to open.</summary>
    public static Func<IResourceLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>The providers, in the order they are asked; the host appends its own.</summary>
    public static IList<IResourceProvider> ResourceProviders => s_providers;

    public static IReadOnlyList<IResourceLocator> ResourceLocators => s_locators;

    public static bool IsInitialized { get; private set; }

    /// <summary>Content operations alive now (loads, instances, catalog and download operations that hold a handle).</summary>
    public static int LiveOperations => s_active.Count + s_instances.Count;

    public static SceneProvider SceneProvider { get; set; } = new();

    public static void AddResourceLocator(IResourceLocator locator) => s_locators.Add(locator);

    public static void RemoveResourceLocator(IResourceLocator locator) => s_locators.Remove(locator);

    public static void ClearResourceLocators() => s_locators.Clear();

    /// <summary>Forgets locators, providers added by the host, live operations and settings (fresh worlds in tests).</summary>
    public static void Reset()
    {
        s_locators.Clear();
        s_providers.Clear();
        AddDefaultProviders();
        s_active.Clear();
        s_instances.Clear();
        ContentBundle.UnloadAll(true);
        s_runtimePath = null;
        CatalogPublicKey = null;
        InternalIdTransformFunc = null;
        Transport = new WebRequestTransport();
        IsInitialized = false;
        RuntimeProperties.ClearCachedPropertyValues();
        ContentPaths.Reset();
    }

    static void AddDefaultProviders()
    {
        s_providers.Add(new BundleProvider());
        s_providers.Add(new BundledAssetProvider());
        s_providers.Add(new JsonProvider());
        s_providers.Add(new TextProvider());
    }

    /// <summary>The path or URL to open: the transform's answer (or the internal id), placeholders resolved.</summary>
    public static string TransformInternalId(IResourceLocation location) =>
        RuntimeProperties.EvaluateString(InternalIdTransformFunc?.Invoke(location) ?? location.InternalId);

    /// <summary>The first location of <paramref name="key"/> for <paramref name="type"/> among the registered locators.</summary>
    public static bool TryLocate(object key, Type type, out IResourceLocation? location)
    {
        location = key as IResourceLocation;
        if (location is not null) return true;
        foreach (var locator in s_locators)
            if (locator.Locate(key, type, out var list) && list.Count > 0) { location = list[0]; return true; }
        return false;
    }

    // ---- loads ----

    public static ContentHandle<T> LoadAssetAsync<T>(object key) => LoadAssetAsync(key, typeof(T)).Convert<T>();

    /// <summary>Loads the asset of <paramref name="key"/> (a content key or a location) as <paramref name="type"/>.</summary>
    public static ContentHandle LoadAssetAsync(object key, Type type) => LoadAssetOperation(key, type).Handle;

    /// <summary>Provides a location directly (runtime settings, a remote hash text).</summary>
    public static ContentHandle<T> ProvideResource<T>(IResourceLocation location) => Provide(location, typeof(T)).Handle.Convert<T>();

    static ContentOperation LoadAssetOperation(object key, Type type)
    {
        if (!TryLocate(key, type, out var location))
            return Failed(key, $"Failed to load '{key}': no catalog has the key '{key}' for type {type.Name}.");
        return Provide(location!, type);
    }

    static ContentOperation Provide(IResourceLocation location, Type type)
    {
        var hash = (location.Hash(type), location.InternalId, type);
        if (s_active.TryGetValue(hash, out var shared) && shared.IsAlive)
        {
            shared.Acquire();
            return shared;
        }
        var name = location.PrimaryKey.Length > 0 ? location.PrimaryKey : location.InternalId;
        var provider = FindProvider(location, type);
        if (provider is null)
            return Failed(name, $"Failed to load '{name}': no provider '{location.ProviderId}' is registered.");
        var op = new ContentOperation(name);
        s_active[hash] = op;
        var deps = new List<ContentOperation>();
        op.Teardown = () =>
        {
            if (s_active.TryGetValue(hash, out var cur) && ReferenceEquals(cur, op)) s_active.Remove(hash);
            try { provider.Release(location, op.Result); }
            finally { foreach (var d in deps) d.Release(); }
        };
        foreach (var dep in location.Dependencies) deps.Add(Provide(dep, typeof(IAssetBundleResource)));
        op.SetProgress(() => deps.Count == 0 ? 0f : deps.Average(d => d.PercentComplete) * 0.9f);
        WhenAll(deps, () =>
        {
            if (!op.IsAlive || op.IsDone) return;
            var failed = deps.FirstOrDefault(d => d.Status != OperationStatus.Succeeded);
            if (failed is not null)
            {
                op.Fail($"Failed to load '{name}': its bundle '{failed.Description}' did not open: {failed.OperationException?.Message}", failed.OperationException);
                return;
            }
            try { provider.Provide(new ProvideHandle(op, location, type, deps)); }
            catch (Exception e) { op.Fail($"Failed to load '{name}': {e.Message}", e); }
        });
        return op;
    }

    static IResourceProvider? FindProvider(IResourceLocation location, Type type)
    {
        foreach (var p in s_providers)
            if (p.ProviderId == location.ProviderId && p.CanProvide(type, location)) return p;
        return null;
    }

    static ContentOperation Failed(object what, string message)
    {
        var op = new ContentOperation(what.ToString() ?? "");
        op.Fail(message);
        return op;
    }

    static ContentOperation Succeeded(string what, object? result)
    {
        var op = new ContentOperation(what);
        op.Succeed(result);
        return op;
    }

    static void WhenAll(IReadOnlyList<ContentOperation> ops, Action then)
    {
        int pending = ops.Count(o => !o.IsDone);
        if (pending == 0) { then(); return; }
        foreach (var o in ops)
            if (!o.IsDone) o.Completed += _ => { if (--pending == 0) then(); };
    }

    // ---- instances and scenes ----

    /// <summary>Loads the template of <paramref name="key"/> and makes a live copy; with tracking, releasing the handle destroys the copy.</summary>
    public static ContentHandle<Node> InstantiateAsync(object key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var asset = LoadAssetOperation(key, typeof(Node));
        var op = new ContentOperation(asset.Description);
        Node? instance = null;
        op.Teardown = () =>
        {
            if (instance is not null)
            {
                s_instances.Remove(instance);
                if (trackHandle) KilnObject.Destroy(instance);
            }
            asset.Release();
        };
        asset.Completed += a =>
        {
            if (!op.IsAlive) return;
            if (a.Status != OperationStatus.Succeeded || a.Result is not Node template)
            {
                op.Fail(a.OperationException?.Message ?? $"Failed to instantiate '{key}': it is not a template.", a.OperationException);
                return;
            }
            instance = KilnObject.Instantiate(template, parent, instantiateInWorldSpace);
            if (trackHandle) s_instances[instance] = op;
            op.Succeed(instance);
        };
        return op.Handle.Convert<Node>();
    }

    /// <summary>Destroys a copy made by a tracked <see cref="InstantiateAsync"/> and releases its load; false for other nodes.</summary>
    public static bool ReleaseInstance(Node? instance)
    {
        if (instance is null || !s_instances.TryGetValue(instance, out var op)) return false;
        op.Release();
        return true;
    }

    public static ContentHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var asset = LoadAssetOperation(key, typeof(SceneDocument));
        var op = new ContentOperation(asset.Description);
        op.Teardown = asset.Release;
        asset.Completed += a =>
        {
            if (!op.IsAlive) return;
            if (a.Status != OperationStatus.Succeeded || a.Result is not SceneDocument doc)
            {
                op.Fail(a.OperationException?.Message ?? $"Failed to load scene '{key}': it is not a scene.", a.OperationException);
                return;
            }
            try { op.Succeed(SceneProvider.Load(doc, mode)); }
            catch (Exception e) when (e is DocumentException or InvalidOperationException)
            {
                op.Fail($"Failed to load scene '{key}': {e.Message}", e);
            }
        };
        return op.Handle.Convert<SceneInstance>();
    }

    /// <summary>Unloads the scene of a scene-load handle; with <paramref name="autoReleaseHandle"/> that handle is released too.</summary>
    public static ContentHandle<SceneInstance> UnloadSceneAsync(ContentHandle sceneHandle, bool autoReleaseHandle = true)
    {
        if (sceneHandle.Result is not SceneInstance scene)
            return Failed(sceneHandle.DebugName, $"Failed to unload scene '{sceneHandle.DebugName}': the handle holds no loaded scene.").Handle.Convert<SceneInstance>();
        SceneProvider.Unload(scene);
        if (autoReleaseHandle) sceneHandle.Release();
        return Succeeded(scene.Document.Key, scene).Handle.Convert<SceneInstance>();
    }

    public static void Release(ContentHandle handle) => handle.Release();

    public static void Release<T>(ContentHandle<T> handle) => handle.Release();

    // ---- catalogs and initialisation ----

    /// <summary>
    /// Reads the runtime settings, installs their public key and loads the packaged catalog (the first local ".json"
    /// catalog location). The result is that catalog's locator. A second call answers with the first result.
    /// </summary>
    public static ContentHandle<IResourceLocator> InitializeAsync()
    {
        if (IsInitialized && s_locators.Count > 0) return Succeeded("Initialize", s_locators[0]).Handle.Convert<IResourceLocator>();
        var op = new ContentOperation("Initialize");
        var settingsPath = Path.Combine(RuntimePath, RuntimeSettings.FileName);
        Task.Run(() => File.ReadAllBytes(settingsPath)).ContinueWith(t => MainThread.Post(() =>
        {
            if (!op.IsAlive) return;
            if (!t.IsCompletedSuccessfully) { op.Fail($"Failed to initialize content from '{settingsPath}': {t.Exception?.GetBaseException().Message}"); return; }
            RuntimeSettings? settings;
            try { settings = JsonSerializer.Deserialize(t.Result, RuntimeSettingsJsonContext.Default.RuntimeSettings); }
            catch (JsonException e) { op.Fail($"Failed to initialize content from '{settingsPath}': {e.Message}", e); return; }
            if (settings is null) { op.Fail($"Failed to initialize content from '{settingsPath}': the file is empty."); return; }
            if (CatalogPublicKey is null && settings.CatalogPublicKey.Length > 0)
            {
                try { CatalogPublicKey = CatalogSignature.ImportPublicKey(settings.CatalogPublicKey); }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    op.Fail($"Failed to initialize content from '{settingsPath}': the catalog key is not a public key ({e.Message}).", e);
                    return;
                }
            }
            var local = settings.CatalogLocations
                .Select(c => RuntimeProperties.EvaluateString(c.InternalId))
                .FirstOrDefault(p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !ContentPaths.IsRemote(p));
            if (local is null) { IsInitialized = true; op.Succeed(null); return; }
            var catalog = LoadContentCatalogOperation(local);
            catalog.Completed += c =>
            {
                if (!op.IsAlive) return;
                IsInitialized = c.Status == OperationStatus.Succeeded;
                if (IsInitialized) op.Succeed(c.Result);
                else op.Fail(c.OperationException?.Message ?? "Failed to initialize content.", c.OperationException);
            };
        }), TaskScheduler.Default);
        return op.Handle.Convert<IResourceLocator>();
    }

    /// <summary>Loads a signed catalog file (local path or URL), registers its locator and answers with it.</summary>
    public static ContentHandle<IResourceLocator> LoadContentCatalogAsync(string catalogPath, bool autoReleaseHandle = false)
    {
        var op = LoadContentCatalogOperation(catalogPath);
        if (autoReleaseHandle) op.Completed += o => o.Release();
        return op.Handle.Convert<IResourceLocator>();
    }

    static ContentOperation LoadContentCatalogOperation(string catalogPath)
    {
        var path = RuntimeProperties.EvaluateString(catalogPath);
        var op = new ContentOperation(path);
        Task<byte[]> read;
        if (ContentPaths.IsRemote(path)) read = Transport.GetAsync(path, CancellationToken.None);
        else
        {
            var local = ContentPaths.ResolveLocal(path, out var error);
            if (error is not null) { op.Fail($"Failed to load catalog '{path}': {error}."); return op; }
            read = File.ReadAllBytesAsync(local);
        }
        read.ContinueWith(t => MainThread.Post(() =>
        {
            if (!op.IsAlive) return;
            if (!t.IsCompletedSuccessfully) { op.Fail($"Failed to load catalog '{path}': {t.Exception?.GetBaseException().Message}"); return; }
            try
            {
                var locator = ContentCatalogData.Parse(t.Result, path).CreateLocator();
                s_locators.Add(locator);
                op.Succeed(locator);
            }
            catch (ContentException e) { op.Fail(e.Message, e); }
            // Whatever else a hostile catalog provokes still ends the operation, so no caller waits forever.
            catch (Exception e) { op.Fail($"Failed to load catalog '{path}': {e.Message}", e); }
        }), TaskScheduler.Default);
        return op;
    }

    // ---- dependencies: size, download, cache ----

    /// <summary>Bytes still to download for the bundles the keys (content keys or locations) depend on.</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(IEnumerable keys)
    {
        long total = 0;
        foreach (var loc in BundleLocationsOf(keys))
            if (loc.Data is ISizeData size) total += size.ComputeSize(loc);
        return Succeeded("GetDownloadSize", total).Handle.Convert<long>();
    }

    /// <summary>Downloads into the bundle cache every bundle of the keys that is remote and not cached yet; percent complete follows the bytes.</summary>
    public static ContentHandle DownloadDependenciesAsync(IEnumerable keys, bool autoReleaseHandle = false)
    {
        var todo = BundleLocationsOf(keys)
            .Select(l => (Location: l, Options: l.Data as BundleOptions, Url: TransformInternalId(l)))
            .Where(x => x.Options is not null && ContentPaths.IsRemote(x.Url) && !BundleCache.IsCached(x.Options.BundleName, x.Options.Hash))
            .ToList();
        var op = new ContentOperation("DownloadDependencies");
        long total = Math.Max(1, todo.Sum(x => x.Options!.BundleSize));
        long finished = 0, current = 0;
        op.SetProgress(() => todo.Count == 0 ? 1f : (float)(Interlocked.Read(ref finished) + Interlocked.Read(ref current)) / total);
        Task.Run(async () =>
        {
            foreach (var (_, options, url) in todo)
            {
                Interlocked.Exchange(ref current, 0);
                await BundleFetcher.FetchAsync(url, options!, (done, _) => Interlocked.Exchange(ref current, done)).ConfigureAwait(false);
                Interlocked.Add(ref finished, options!.BundleSize);
            }
        }).ContinueWith(t => MainThread.Post(() =>
        {
            if (!op.IsAlive) return;
            if (t.IsCompletedSuccessfully) op.Succeed(todo.Count);
            else op.Fail(t.Exception?.GetBaseException().Message ?? "Failed to download dependencies.", t.Exception?.GetBaseException());
            if (autoReleaseHandle) op.Release();
        }), TaskScheduler.Default);
        return op.Handle;
    }

    /// <summary>Deletes every cached version of the bundles the keys depend on; the result tells whether all went.</summary>
    public static ContentHandle<bool> ClearDependencyCacheAsync(IEnumerable keys, bool autoReleaseHandle)
    {
        foreach (var loc in BundleLocationsOf(keys))
            if (loc.Data is BundleOptions o) BundleCache.ClearAllCachedVersions(o.BundleName);
        var op = Succeeded("ClearDependencyCache", true);
        var handle = op.Handle.Convert<bool>();
        if (autoReleaseHandle) op.Release();
        return handle;
    }

    /// <summary>The bundle locations behind keys: a bundle location itself, or the dependencies of an item (recursively).</summary>
    static List<IResourceLocation> BundleLocationsOf(IEnumerable keys)
    {
        var result = new List<IResourceLocation>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Visit(IResourceLocation loc)
        {
            if (loc.Data is BundleOptions && seen.Add(loc.PrimaryKey + "|" + loc.InternalId)) result.Add(loc);
            foreach (var d in loc.Dependencies) Visit(d);
        }
        foreach (var key in keys)
        {
            if (key is null) continue;
            if (key is IResourceLocation loc) { Visit(loc); continue; }
            foreach (var locator in s_locators)
                if (locator.Locate(key, null, out var list))
                    foreach (var l in list) Visit(l);
        }
        return result;
    }
}
