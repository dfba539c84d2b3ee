using Core.Resource;
using Engine.Assets;

namespace Host.Tests.Resource;

/// <summary>An engine, both file roots in temporary folders, and helpers to publish bundles under them.</summary>
public sealed class ResourceRig : IDisposable
{
    public const string Platform = "pc";

    public ResourceRig()
    {
        Engine = new EngineRig();
        Roots = new FileRoots();
    }

    public EngineRig Engine { get; }
    public FileRoots Roots { get; }

    public ResourcesManager Manager => ResourcesManager.Instance;

    public AssetBundles Bundles => AssetBundles.For(Engine.Context);

    /// <summary>Writes a bundle named by its key into the packaged (or writable) folder.</summary>
    public string Publish(BundleWriter w, bool writable = false)
    {
        var root = writable ? Roots.Writable : Roots.ReadOnly;
        var full = root.Combine(w.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, w.ToBytes());
        return full;
    }

    /// <summary>A bundle with one texture "tex" (of a colour) and a template "T" that shows it.</summary>
    public static BundleWriter Bundle(string key, byte shade = 200, params string[] deps)
    {
        var w = new BundleWriter(key)
            .AddTexture("tex", TestPng.Filled(2, 2, shade, shade, shade))
            .AddTemplate("T", """{ "objects": [ { "name": "T", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "tex" } } } ] } ] }""");
        w.Dependencies.AddRange(deps);
        return w;
    }

    /// <summary>Publishes the manifest bundle "&lt;platform&gt;/&lt;mfName&gt;" of the given bundles and direct dependencies.</summary>
    public void PublishManifest(string mfName, params (string Key, string[] Deps)[] bundles)
    {
        var w = new BundleWriter(Platform + "/" + mfName);
        w.AddManifest("AssetBundleManifest", bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Key, b.Deps)));
        Publish(w);
    }

    /// <summary>Lets background reads finish and steps one frame.</summary>
    public void Settle()
    {
        Bundles.WaitForBackgroundWork(TimeSpan.FromSeconds(10));
        Engine.Step();
    }

    /// <summary>
    /// Steps until the condition holds. Scene reads run on the thread pool outside the bundle
    /// work, so the bound is in real time (with short sleeps), not in frames.
    /// </summary>
    public void RunUntil(Func<bool> done, int frames = 200)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !done() && (i < frames || clock.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Settle();
            if (i >= frames / 4 && !done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the condition did not come true in time");
    }

    /// <summary>A few frames with background work settled each time: anything that can finish does.</summary>
    public void Drain(int frames = 12)
    {
        for (var i = 0; i < frames; i++)
        {
            Settle();
            Thread.Sleep(1);
        }
    }

    public int Count(string key) => Manager.m_LoadedAssetBundles.TryGetValue(key, out var i) ? i.m_ReferencedCount : int.MinValue;

    public bool IsLoaded(string key) => Manager.m_LoadedAssetBundles.ContainsKey(key);

    public void Dispose()
    {
        Roots.Dispose();
        Engine.Dispose();
    }
}
