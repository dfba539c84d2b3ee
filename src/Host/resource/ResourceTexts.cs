/*
 * Supplies log prefixes that ResourcesManager completes with a bundle key or a True/False result,
 * along with other messages and one asset name.
 */
namespace Core.Resource;

/// <summary>Fixed texts of the resource managers and pools; logs and tests compare them byte for byte.</summary>
internal static class ResourceTexts
{
    public const string UnloadOk111 = "is ok111：：：：：：；";
    /// <summary>
    /// The result follows directly for manifest groups; for loaded bundles the key and two spaces
    /// come first.
    /// </summary>
    public const string UnloadOk = "is ok：：：：：：；";
    public const string Unload33333 = "xiezai ziyuan  33333：：：：：：；";
    public const string Unload4444444444 = "xiezai ziyuan  4444444444：：：：：：；";
    public const string Unload55555555 = "xiezai ziyuan  55555555：：：：：：；";
    public const string OnLoadAssetFailed = "OnLoadAsset--->>>";
    public const string SceneBusy = "正在加载其他场景!";
    public const string WrongPool = "Trying to add object to incorrect pool {0} {1}";
    public const string InvalidPrefab = "[EzResourceManager] Invalide prefab name for pooling :";
    public const string EditorMode = "[EzResourceManager] You'd better ignore EzResourceManager in Editor mode";
    /// <summary>
    /// Used as a lookup name, not just text: if the bundle's asset is named differently, Initialize
    /// stores no manifest and a downloaded copy is set aside.
    /// </summary>
    public const string ManifestAsset = "AssetBundleManifest";
}
