using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>One language's pictures: a sprite named like a shown one plus "_" and <see cref="lan"/> replaces it.</summary>
public class LocalizationSpriteMap : Component
{
    /// <summary>The language suffix of the twins, such as "en_us" (default).</summary>
    public string lan = "en_us";
    /// <summary>The sprites of this language, found by name.</summary>
    public Sprite?[]? sprites;

    /// <summary>The first live sprite of that name, or nil.</summary>
    public Sprite? getSpriteByName(string? name)
    {
        if (sprites is null || name is null) return null;
        foreach (var s in sprites)
            if (s is { IsDestroyed: false } && s.Name == name) return s;
        return null;
    }
}

/// <summary>Holds the current language's sprite map for the whole run; none at first.</summary>
public class LocalizationUIManager : Core.PersistentSingleton<LocalizationUIManager>
{
    /// <summary>The current language's sprite map, set by the scripts; nil until then.</summary>
    public LocalizationSpriteMap? spriteMap;
}

/// <summary>The scripts choose the language's sprite map here, before they build a screen.</summary>
public static class LocalizationUIManagerWraper
{
    /// <summary>The object's sprite map becomes the current one; an object without one changes nothing.</summary>
    public static void SetLocalizationSprite(SceneObject? obj)
    {
        if (obj is not { IsDestroyed: false } || obj.Get<LocalizationSpriteMap>() is not { } map) return;
        LocalizationUIManager.Instance.spriteMap = map;
    }
}

/// <summary>Swaps its image's sprite, once when it starts, for the current language's twin of it.</summary>
public class LocalizationImage : Component
{
    /// <summary>The image swapped; the object's own image when not set.</summary>
    public Image? img;

    protected override void OnStart()
    {
        var image = img is { IsDestroyed: false } i ? i : img = Owner.Get<Image>();
        if (image?.Sprite is not { } sprite) return;
        if (LocalizationUIManager.Existing?.spriteMap is not { IsDestroyed: false } map) return;
        if (map.getSpriteByName(sprite.Name + "_" + map.lan) is { } twin) image.Sprite = twin;
    }
}

namespace Wraper
{
    /// <summary>How the localising components ask the scripts for a text.</summary>
    internal static class LanguageText
    {
        public const string Function = "GetLanguage_NexoCall";

        /// <summary>
        /// The scripts' text for <paramref name="id"/>: empty when the function is missing or gives
        /// nothing; null when it raised an error (logged), so the caller keeps what it shows.
        /// </summary>
        public static string? For(int id, string who)
        {
            var outcome = ScriptGlobals.CallForValue(Function, id, out var value);
            switch (outcome)
            {
                case Scripting.GlobalCall.Failed:
                    XDebug.LogError($"{who}: {Function}({id}) failed; the text stays as authored.");
                    return null;
                case Scripting.GlobalCall.Done:
                    return value switch
                    {
                        null => "",
                        string s => s,
                        bool b => b ? "true" : "false",
                        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                        _ => value.ToString() ?? "",
                    };
                default:
                    return "";
            }
        }
    }

    /// <summary>Fills a UI text, once when it starts, with the scripts' text for <see cref="lanID"/> (0 or less: none).</summary>
    public class LanguageInterface : Component
    {
        /// <summary>The scripts' text number to show; 0 or less shows nothing.</summary>
        public int lanID;
        /// <summary>The UI text to fill; the object's own Text when not set.</summary>
        public Text? lable;

        protected override void OnStart()
        {
            var label = lable is { IsDestroyed: false } l ? l : lable = Owner.Get<Text>();
            if (label is null || lanID <= 0) return;
            if (LanguageText.For(lanID, $"LanguageInterface on \"{Name}\"") is { } text) label.Value = text;
        }
    }

    /// <summary>Picks its sprite map's picture, once when it starts, by the name the scripts give for <see cref="lanID"/>.</summary>
    public class LanguageSpriteMapInterface : Component
    {
        /// <summary>The scripts' text number naming the sprite to show; 0 or less shows nothing.</summary>
        public int lanID;
        /// <summary>The sprite map to set; the object's own SpriteMap when not set.</summary>
        public SpriteMap? spriteMap;

        protected override void OnStart()
        {
            var map = spriteMap is { IsDestroyed: false } m ? m : spriteMap = Owner.Get<SpriteMap>();
            if (map is null || lanID <= 0) return;
            if (LanguageText.For(lanID, $"LanguageSpriteMapInterface on \"{Name}\"") is { } name) map.SetSpriteByID(name);
        }
    }
}
