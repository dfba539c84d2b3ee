using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Karvo
{
    /// <summary>One costume picture: the name of its sprite is the key the scripts use.</summary>
    [Serializable]
    public class costume_table
    {
        public bool originSize = true;
        public Sprite? sprite;
        public Vector2 offset;

        public bool nid_update_offset() => offset != Vector2.Zero;
    }

    /// <summary>The costume pictures of a costume source, by name.</summary>
    public class CostumeMap : Component
    {
        /// <summary>The error raised when a costume map has no entries.</summary>
        public const string EmptyMapText = "服装map为空";

        /// <summary>The costume pictures; entries without a sprite are skipped.</summary>
        public costume_table?[]? map;

        /// <summary>The lookup by picture name, built on the first search.</summary>
        [NonSerialized] public Dictionary<string, costume_table>? cache_info;

        /// <summary>
        /// The entry whose picture has that name, or null. The first call builds the lookup and fails
        /// with "服装map为空" when the map is empty or missing; entries without a picture are left out.
        /// </summary>
        public costume_table? GetCostumeByName(string name)
        {
            if (cache_info is null)
            {
                cache_info = new Dictionary<string, costume_table>(StringComparer.Ordinal);
                if (map is not { Length: > 0 }) throw new InvalidOperationException(EmptyMapText);
                foreach (var e in map)
                {
                    if (e?.sprite is not { } s) continue;
                    cache_info.Add(s.Name, e);
                }
            }
            return name is not null && cache_info.TryGetValue(name, out var hit) ? hit : null;
        }
    }

    /// <summary>
    /// The avatar side of costume swapping: equipped attachments collect in the skin "Equips Skin";
    /// optimising repacks what the avatar shows into one texture and material. The base does
    /// nothing the skeleton would see; the two forms below do.
    /// </summary>
    public class EquipInterface : Component
    {
        /// <summary>The name of the skin equipped attachments collect in.</summary>
        public const string EquipsSkinName = "Equips Skin";
        /// <summary>The name of the skin an optimise collects into.</summary>
        public const string CollectedSkinName = "Collected skin";
        /// <summary>The name of the skin an optimise shows.</summary>
        public const string RepackedSkinName = "Repacked skin";

        /// <summary>The material a repacked skin is drawn with; the skeleton's own when not set.</summary>
        public Material? templateMaterial;
        /// <summary>The skeleton data of the avatar, found on first use.</summary>
        [NonSerialized] public SkeletonData? skeletonDataAsset;
        /// <summary>The material made by the last optimise; destroyed with the avatar.</summary>
        [NonSerialized] public Material? runtimeMaterial;
        /// <summary>The atlas texture made by the last optimise; destroyed with the avatar.</summary>
        [NonSerialized] public Texture? runtimeAtlas;
        /// <summary>The skin of equipped attachments, made by <see cref="Init"/>.</summary>
        [NonSerialized] public Skin? equipsSkin;
        /// <summary>The skin the last optimise collected.</summary>
        [NonSerialized] public Skin? collectedSkin;
        /// <summary>Called after each optimise.</summary>
        [NonSerialized] public Action? onSkinOptimized;

        /// <summary>Finds the skeleton and makes the equips skin; the base does nothing.</summary>
        public virtual void Init() { }

        /// <summary>Puts an attachment into a slot of the equips skin and shows it; the base does nothing.</summary>
        /// <param name="slotIndex">The slot's index in the skeleton data.</param>
        /// <param name="attachmentName">The attachment's name in the slot.</param>
        /// <param name="attachment">The attachment.</param>
        public virtual void Equip(int slotIndex, string attachmentName, Attachment attachment) { }

        /// <summary>Takes an attachment out of the equips skin; false when nothing was equipped yet.</summary>
        public virtual bool UnEquip(int slotIndex, string attachmentName)
        {
            if (equipsSkin is null) return false;
            equipsSkin.Remove(slotIndex, attachmentName);
            return true;
        }

        /// <summary>Empties the equips skin; false when nothing was equipped yet.</summary>
        public virtual bool Stripped()
        {
            if (equipsSkin is null) return false;
            equipsSkin.Clear();
            return true;
        }

        /// <summary>Repacks what the avatar shows into one texture and material, then calls the optimise listener; the base does nothing.</summary>
        public virtual void OptimizeSkin() { }

        /// <summary>Puts the skeleton's slots back to their setup attachments and poses it again; the base does nothing.</summary>
        public virtual void RefreshSkeletonAttachments() { }

        /// <summary>Sets the avatar's sorting layer by number; the base does nothing.</summary>
        public virtual void SetSortLayerID(int layer_id) { }

        /// <summary>Sets the avatar's sorting layer by name; the base does nothing.</summary>
        public virtual void SetSortLayerName(string layer_name) { }

        /// <summary>Sets the avatar's sorting order; the base does nothing.</summary>
        public virtual void SetSortLayerOrder(int layer) { }

        /// <summary>Sets the function called after each optimise; nil removes it.</summary>
        public virtual void SetOptimizeListener(Action? on_optimized) => onSkinOptimized = on_optimized;

        protected override void OnDestroyed() => ReleaseRuntime();

        /// <summary>The skeleton this avatar dresses, or null while it has none.</summary>
        protected virtual Skeleton? DressedSkeleton => null;

        /// <summary>Finds the skeleton (and so the skeleton data) without changing anything.</summary>
        internal void FindSkeleton() => _ = DressedSkeleton;

        protected void InitEquipsSkin() => equipsSkin ??= new Skin(EquipsSkinName);

        protected void EquipInto(int slotIndex, string attachmentName, Attachment attachment)
        {
            Init();
            equipsSkin!.Set(slotIndex, attachmentName, attachment);
            DressedSkeleton?.SetSkin(equipsSkin);
        }

        /// <summary>
        /// Collects the default skin (when nothing is equipped) and the equips into one skin, repacks
        /// it, shows it, and only then lets the previous atlas and material go.
        /// </summary>
        protected void OptimizeInto()
        {
            var skeleton = DressedSkeleton;
            var data = skeletonDataAsset ?? skeleton?.Data;
            collectedSkin ??= new Skin(CollectedSkinName);
            collectedSkin.Clear();
            if ((equipsSkin is null || equipsSkin.Count == 0) && data?.DefaultSkin is { } def) collectedSkin.CopyFrom(def);
            if (equipsSkin is not null) collectedSkin.CopyFrom(equipsSkin);
            if (!templateMaterial.IsAlive()) templateMaterial = data?.PrimaryMaterial;
            var packed = SkinPacker.Repack(collectedSkin, RepackedSkinName, templateMaterial);
            if (packed is not null && skeleton is not null)
            {
                var oldMaterial = runtimeMaterial;
                var oldAtlas = runtimeAtlas;
                runtimeMaterial = packed.Material;
                runtimeAtlas = packed.Texture;
                skeleton.SetSkin(packed.Skin);
                AfterRepack(packed);
                RefreshSkeletonAttachments();
                oldMaterial?.Destroy();
                oldAtlas?.Destroy();
            }
            else if (packed is not null)
            {
                packed.Material.Destroy();
                packed.Texture.Destroy();
            }
            onSkinOptimized?.Invoke();
        }

        /// <summary>After the repacked skin is in place, before the refresh.</summary>
        protected virtual void AfterRepack(PackedSkin packed) { }

        private void ReleaseRuntime()
        {
            runtimeMaterial?.Destroy();
            runtimeAtlas?.Destroy();
            runtimeMaterial = null;
            runtimeAtlas = null;
        }
    }

    /// <summary>An avatar drawn in the world by a skeleton renderer driven by an animator.</summary>
    public class SkeletonAnimatorInterface : EquipInterface
    {
        /// <summary>The skeleton renderer dressed; the first one below the object (inactive ones too) when not set.</summary>
        public SkeletonRenderer? skeletonAnimator;
        /// <summary>The renderer the sorting settings go to, found below the object on first use.</summary>
        [NonSerialized] public SkeletonRenderer? my_meshrender;

        protected override Skeleton? DressedSkeleton
        {
            get
            {
                if (!skeletonAnimator.IsAlive()) skeletonAnimator = GetInChildren<SkeletonRenderer>(includeInactive: true);
                var sk = skeletonAnimator?.Skeleton;
                if (sk is not null) skeletonDataAsset ??= sk.Data;
                return sk;
            }
        }

        /// <summary>Finds the skeleton and makes the equips skin.</summary>
        public override void Init()
        {
            _ = DressedSkeleton;
            InitEquipsSkin();
        }

        /// <summary>Puts an attachment into a slot of the equips skin and shows it on the skeleton.</summary>
        public override void Equip(int slotIndex, string attachmentName, Attachment attachment) => EquipInto(slotIndex, attachmentName, attachment);

        /// <summary>Repacks what the avatar shows into one texture and material, then calls the optimise listener.</summary>
        public override void OptimizeSkin() => OptimizeInto();

        /// <summary>Puts the skeleton's slots back to their setup attachments and poses it again.</summary>
        public override void RefreshSkeletonAttachments()
        {
            var sk = DressedSkeleton;
            if (sk is null) return;
            sk.SetSlotsToSetupPose();
            skeletonAnimator!.Pose();
        }

        /// <summary>Sets the skeleton renderer's sorting layer by number.</summary>
        public override void SetSortLayerID(int layer_id)
        {
            if (MeshRenderer() is { } r) r.SortingLayer = layer_id;
        }

        /// <summary>
        /// Sets the skeleton renderer's sorting layer by name: the layer's number comes from
        /// <see cref="NR.SortingLayerNames"/> (an unknown name is logged once and draws on the default layer).
        /// </summary>
        public override void SetSortLayerName(string layer_name)
        {
            if (MeshRenderer() is not { } r) return;
            r.SortingLayerName = layer_name;
            r.SortingLayer = NR.SortingLayerNames.IdOf(layer_name);
        }

        /// <summary>Sets the skeleton renderer's sorting order.</summary>
        public override void SetSortLayerOrder(int layer)
        {
            if (MeshRenderer() is { } r) r.SortingOrder = layer;
        }

        private SkeletonRenderer? MeshRenderer()
        {
            if (!my_meshrender.IsAlive()) my_meshrender = GetInChildren<SkeletonRenderer>(includeInactive: true);
            return my_meshrender;
        }
    }
}

namespace Karvo
{
    /// <summary>An avatar drawn as a UI element; after a repack it draws from the runtime atlas.</summary>
    public class SkeletonGraphicInterface : EquipInterface
    {
        /// <summary>The skeleton image dressed; the first one below the object (inactive ones too) when not set.</summary>
        public SkeletonImage? skeletonGraphic;

        protected override Skeleton? DressedSkeleton
        {
            get
            {
                if (!skeletonGraphic.IsAlive()) skeletonGraphic = GetInChildren<SkeletonImage>(includeInactive: true);
                var sk = skeletonGraphic?.Skeleton;
                if (sk is not null) skeletonDataAsset ??= sk.Data;
                return sk;
            }
        }

        /// <summary>Finds the skeleton and makes the equips skin.</summary>
        public override void Init()
        {
            _ = DressedSkeleton;
            InitEquipsSkin();
        }

        /// <summary>Puts an attachment into a slot of the equips skin and shows it; the image draws its own pages until the next optimise.</summary>
        public override void Equip(int slotIndex, string attachmentName, Attachment attachment)
        {
            EquipInto(slotIndex, attachmentName, attachment);
            // The equips skin is not repacked: the pages draw as they are until the next optimise.
            if (skeletonGraphic.IsAlive()) skeletonGraphic!.OverrideTexture = null;
        }

        /// <summary>Repacks what the avatar shows into one texture and material, draws from it, then calls the optimise listener.</summary>
        public override void OptimizeSkin() => OptimizeInto();

        protected override void AfterRepack(PackedSkin packed)
        {
            if (skeletonGraphic.IsAlive()) skeletonGraphic!.OverrideTexture = runtimeAtlas;
        }

        /// <summary>Puts the skeleton's slots back to their setup attachments and poses the image again.</summary>
        public override void RefreshSkeletonAttachments()
        {
            var sk = DressedSkeleton;
            if (sk is null) return;
            sk.SetSlotsToSetupPose();
            skeletonGraphic!.Pose();
        }
    }
}
