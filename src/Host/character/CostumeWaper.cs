using Engine.Animation;
using Engine.Core;
using Engine.Logging;

namespace Karvo
{
    /// <summary>
    /// What the scripts call to dress avatars: equip costume pictures into named slots, take them
    /// off, strip, optimise, and set the draw order. Slot indices, template attachments and clones
    /// are cached for the whole process until <see cref="Clear_Cache"/>.
    /// </summary>
    public static class CostumeWaper
    {
        /// <summary>Logged when the avatar has no equip interface.</summary>
        public const string NoInterfaceText = "目标obj没有换装挂载interface";
        /// <summary>Logged (with the slot name) when the skeleton has no such slot.</summary>
        public const string NoSlotText = "没找到slot index,slotname: ";
        /// <summary>Logged, with the attachment name and <see cref="NoAttachmentTail"/>, when a costume part has no attachment.</summary>
        public const string NoAttachmentText = "换装找不到名为 ";
        /// <summary>The end of the missing-attachment line.</summary>
        public const string NoAttachmentTail = "的attachment";

        /// <summary>Asset name, then slot name, to the slot index (-1 when the skeleton has none).</summary>
        public static readonly Dictionary<string, Dictionary<string, int>> Cache_Slot_Index = new(StringComparer.Ordinal);

        /// <summary>Asset + skin + slot index + attachment name, joined, to the template attachment (null when there is none).</summary>
        public static readonly Dictionary<string, Attachment?> Cache_Template_Attachments = new(StringComparer.Ordinal);

        /// <summary>(template key, picture instance id) to the costume clone: the parts are kept apart so ids and names cannot run together.</summary>
        public static readonly Dictionary<(string Template, int Picture), Attachment> Cache_Clone_Attachments = [];

        private static readonly IDisposable CleanupToken = Platform.GameCleanups.CostumeCaches.Add(nameof(CostumeWaper), () => Clear_Cache());

        /// <summary>Makes sure quitting and restarting clear these caches (registering happens once).</summary>
        public static void RegisterCleanup() => _ = CleanupToken;

        /// <summary>Dresses an avatar with costume pictures in one slot, then refreshes its attachments. Missing pieces are logged and skipped.</summary>
        /// <param name="avatar_obj">The object with an equip interface.</param>
        /// <param name="costume_obj">The object whose costume map holds the pictures; a part not in it uses the template attachment as it is.</param>
        /// <param name="slot_name">The skeleton slot.</param>
        /// <param name="attachmentStr">Attachment names, "|" between them.</param>
        /// <param name="skin_name">The skin the template attachments come from.</param>
        public static void Equip(SceneObject? avatar_obj, SceneObject? costume_obj, string slot_name, string attachmentStr, string skin_name)
        {
            RegisterCleanup();
            if (!avatar_obj.IsAlive() || !costume_obj.IsAlive()) return;
            if (Interface(avatar_obj!) is not { } face) return;
            var data = face.skeletonDataAsset;
            var slot = SlotIndex(data, slot_name);
            if (slot < 0)
            {
                Log.Info(NoSlotText + slot_name);
                return;
            }
            var map = costume_obj!.Get<CostumeMap>();
            var equipped = false;
            foreach (var part in (attachmentStr ?? "").Split('|'))
            {
                var entry = map?.GetCostumeByName(part);
                var attachment = GetAttachment(data!, skin_name, slot, part, entry);
                if (attachment is not null)
                {
                    face.Equip(slot, part, attachment);
                    equipped = true;
                }
                else
                {
                    Log.Info(avatar_obj!.Name + NoAttachmentText + part + NoAttachmentTail);
                }
            }
            if (equipped) face.RefreshSkeletonAttachments();
        }

        /// <summary>Takes attachments out of a slot of the avatar's equips skin; a missing slot is logged.</summary>
        /// <param name="avatar_obj">The object with an equip interface.</param>
        /// <param name="slot_name">The skeleton slot.</param>
        /// <param name="attachmentStr">Attachment names, "|" between them.</param>
        public static void UnEquip(SceneObject? avatar_obj, string slot_name, string attachmentStr)
        {
            if (!avatar_obj.IsAlive()) return;
            if (Interface(avatar_obj!) is not { } face) return;
            var slot = SlotIndex(face.skeletonDataAsset, slot_name);
            if (slot < 0)
            {
                Log.Info(NoSlotText + slot_name);
                return;
            }
            foreach (var part in (attachmentStr ?? "").Split('|')) face.UnEquip(slot, part);
        }

        /// <summary>Empties the avatar's equips skin and optimises it (the default skin shows again).</summary>
        public static void Stripped(SceneObject? avatar_obj)
        {
            if (!avatar_obj.IsAlive()) return;
            if (Interface(avatar_obj!) is not { } face) return;
            if (face.Stripped()) face.OptimizeSkin();
        }

        /// <summary>Repacks what the avatar shows into one texture and material.</summary>
        public static void Optimize_Skin(SceneObject? avatar_obj)
        {
            if (avatar_obj.IsAlive() && avatar_obj!.Get<EquipInterface>() is { } face) face.OptimizeSkin();
        }

        /// <summary>Empties the three caches; true when any of them held something.</summary>
        public static bool Clear_Cache()
        {
            var any = Cache_Slot_Index.Count > 0 || Cache_Template_Attachments.Count > 0 || Cache_Clone_Attachments.Count > 0;
            Cache_Slot_Index.Clear();
            Cache_Template_Attachments.Clear();
            Cache_Clone_Attachments.Clear();
            return any;
        }

        /// <summary>Sets the avatar's sorting layer by number.</summary>
        public static void Set_Sort_Layer_ID(SceneObject? avatar_obj, int layer_id)
        {
            if (avatar_obj.IsAlive() && Interface(avatar_obj!) is { } face) face.SetSortLayerID(layer_id);
        }

        /// <summary>Sets the avatar's sorting layer by name.</summary>
        public static void Set_Sort_Layer_Name(SceneObject? avatar_obj, string layer_name)
        {
            if (avatar_obj.IsAlive() && Interface(avatar_obj!) is { } face) face.SetSortLayerName(layer_name);
        }

        /// <summary>Sets the avatar's sorting order.</summary>
        public static void Set_Sort_Layer_Order(SceneObject? avatar_obj, int layer_order)
        {
            if (avatar_obj.IsAlive() && Interface(avatar_obj!) is { } face) face.SetSortLayerOrder(layer_order);
        }

        /// <summary>Sets the function called after each optimise of the avatar; nil removes it.</summary>
        public static void Set_Optimize_Listener(SceneObject? avatar_obj, Action? temp_delegate)
        {
            if (avatar_obj.IsAlive() && Interface(avatar_obj!) is { } face) face.SetOptimizeListener(temp_delegate);
        }

        private static EquipInterface? Interface(SceneObject avatar)
        {
            var face = avatar.Get<EquipInterface>();
            if (face is null)
            {
                Log.Info(NoInterfaceText);
                return null;
            }
            // The forms find their skeleton data on first use.
            face.FindSkeleton();
            return face;
        }

        private static int SlotIndex(SkeletonData? data, string slotName)
        {
            if (data is null) return -1;
            if (!Cache_Slot_Index.TryGetValue(data.Name, out var slots)) Cache_Slot_Index[data.Name] = slots = new(StringComparer.Ordinal);
            if (!slots.TryGetValue(slotName ?? "", out var index)) slots[slotName ?? ""] = index = data.FindSlotIndex(slotName);
            return index;
        }

        private static Attachment? GetAttachment(SkeletonData data, string skinName, int slot, string name, costume_table? entry)
        {
            var templateKey = data.Name + skinName + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + name;
            if (!Cache_Template_Attachments.TryGetValue(templateKey, out var template))
                Cache_Template_Attachments[templateKey] = template = data.FindSkin(skinName)?.Get(slot, name);
            if (entry is null) return template;
            var picture = entry.sprite!;
            var cloneKey = (templateKey, picture.InstanceId);
            if (Cache_Clone_Attachments.TryGetValue(cloneKey, out var clone)) return clone;
            if (template is null) return null;
            clone = template.CloneOnto(picture, data.PrimaryMaterial, premultipliedAlpha: true, keepSize: entry.originSize);
            if (entry.nid_update_offset() && clone is QuadAttachment q)
            {
                q.X += entry.offset.X;
                q.Y += entry.offset.Y;
                q.UpdateOffsets();
            }
            Cache_Clone_Attachments[cloneKey] = clone;
            return clone;
        }
    }
}
