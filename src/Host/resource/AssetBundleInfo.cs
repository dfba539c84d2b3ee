using Engine.Assets;

/// <summary>A bundle the resource manager has loaded, with its reference count.</summary>
public class AssetBundleInfo
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }

    /// <summary>The dependencies this bundle's load took a reference of; given back when it is unloaded.</summary>
    internal List<string> heldDependencies = [];
}
