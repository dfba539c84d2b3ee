/*
 * Checks the components that replace a label's text or an image's sprite with the one for the
 * current language. Script functions are replaced by RecordingGlobals, which answers the calls and
 * keeps their arguments, while LocalizationImage reads its sprites from the map held by
 * LocalizationUIManager. The components do their work when they start, so each test sets up ids,
 * answers and maps first and then steps the rig. That manager is a shared instance, so a test that
 * depends on its map sets or clears it itself.
 */
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Wraper;

namespace Host.Tests.Widgets;

[Collection(HostStatics.Name)]
public sealed class LocalizationTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly RecordingGlobals _globals = new();
    private readonly Texture _sheet = new(8, 8, "sheet");

    public void Dispose()
    {
        _globals.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Every sprite shares one texture and rectangle; the tests tell them apart by name alone.
    /// </summary>
    private Sprite Named(string name) => new(_sheet, new Rect(0, 0, 8, 8), Vector2.One / 2, 100, name);

    /// <summary>
    /// The id is set right after the component is added and before any step, because the text is
    /// fetched at the first one.
    /// </summary>
    private Text Label(int id, string authored = "authored")
    {
        var go = _rig.Make("label");
        var text = go.Add<Text>();
        text.Value = authored;
        go.Add<LanguageInterface>().lanID = id;
        return text;
    }

    public static TheoryData<string, int, object?, bool, string> TextCases => new()
    {
        // what, id, what the function returns (or throws), whether it is missing, the text shown
        { "a string", 3, "Play", false, "Play" },
        { "a whole number becomes text", 3, 42L, false, "42" },
        { "a fraction in the invariant culture", 3, 1.5, false, "1.5" },
        { "nothing returned gives an empty text", 3, null, false, "" },
        { "a missing function gives an empty text", 3, "unused", true, "" },
        { "id 0 keeps the authored text", 0, "Play", false, "authored" },
        { "a negative id keeps the authored text", -2, "Play", false, "authored" },
        { "an error keeps the authored text", 3, new InvalidOperationException("boom"), false, "authored" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void LanguageInterface_fills_its_text_once_at_the_start(string what, int id, object? answer, bool missing, string shown)
    {
        // A missing function and one that returns null are set up differently, though both must
        // end in an empty text.
        if (missing) _globals.Missing.Add("GetLanguage_NexoCall");
        else _globals.Functions["GetLanguage_NexoCall"] = args => answer is Exception e ? throw e : answer;
        // Opened before the step so that the error written during it is captured.
        using var log = new ThreadLog();
        var text = Label(id);
        _rig.Step();
        Assert.True(shown == text.Value, $"{what}: \"{text.Value}\"");
        if (answer is Exception) Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("stays as authored"));
        // Single fails on no call as well as on a second one, so the function was asked exactly
        // once, with the component's own id. This holds for the throwing case too.
        if (id > 0 && !missing) Assert.Equal([(object?)id], _globals.Named("GetLanguage_NexoCall").Single().Args);

        // The answer changes after the start; a component that asked again would now show "later".
        _globals.Functions["GetLanguage_NexoCall"] = _ => "later";
        _rig.Step();
        Assert.Equal(shown, text.Value); // localised once, at the start
    }

    /// <summary>
    /// A name in the map is shown, an unknown name keeps the current sprite, and null clears it.
    /// </summary>
    [Theory]
    [InlineData("flag_cn", "flag_cn")]
    [InlineData("nope", "flag_en")]
    [InlineData(null, null)]
    public void LanguageSpriteMapInterface_sets_the_sprite_named_by_the_scripts(string? answer, string? shown)
    {
        _globals.Functions["GetLanguage_NexoCall"] = _ => answer;
        var go = _rig.Make("flag");
        var img = go.Add<Image>();
        var map = go.Add<SpriteMap>();
        map.Sprites = [Named("flag_en"), Named("flag_cn")];
        // The image starts with flag_en, so keeping the sprite and clearing it give different
        // results.
        img.Sprite = map.Sprites[0];
        go.Add<LanguageSpriteMapInterface>().lanID = 7;
        _rig.Step();
        Assert.Equal(shown, img.Sprite?.Name);
    }

    [Fact]
    public void LanguageSpriteMapInterface_keeps_the_sprite_when_the_function_fails()
    {
        // A failing function must not be treated like a null answer, which would clear the image.
        _globals.Functions["GetLanguage_NexoCall"] = _ => throw new InvalidOperationException("boom");
        var go = _rig.Make("flag");
        var img = go.Add<Image>();
        var map = go.Add<SpriteMap>();
        map.Sprites = [Named("flag_en")];
        img.Sprite = map.Sprites[0];
        go.Add<LanguageSpriteMapInterface>().lanID = 7;
        _rig.Step();
        Assert.Equal("flag_en", img.Sprite?.Name);
    }

    /// <summary>
    /// The component's defaults are overwritten here; the object's own name plays no part in the
    /// lookups tested.
    /// </summary>
    private LocalizationSpriteMap Map(string lan, params string[] names)
    {
        var go = _rig.Make("map_" + lan);
        var map = go.Add<LocalizationSpriteMap>();
        map.lan = lan;
        map.sprites = names.Select(Named).ToArray();
        return map;
    }

    /// <summary>
    /// The sprite is assigned before LocalizationImage is added, since its name is the key from
    /// which the twin is found.
    /// </summary>
    private Image LocalImage(string sprite)
    {
        var go = _rig.Make("localised");
        var img = go.Add<Image>();
        img.Sprite = Named(sprite);
        go.Add<LocalizationImage>();
        return img;
    }

    [Fact]
    public void LocalizationImage_takes_the_twin_of_the_current_language_and_otherwise_keeps_its_sprite()
    {
        // A map that nobody has set up starts with en_us as its language.
        Assert.Equal("en_us", _rig.Make("m").Add<LocalizationSpriteMap>().lan);
        // A twin is named by the sprite's name, an underscore and the map's language: title
        // becomes title_zh_cn. No banner_zh_cn exists, so the banner image keeps its sprite.
        var zh = Map("zh_cn", "title_zh_cn", "other");
        LocalizationUIManagerWraper.SetLocalizationSprite(zh.Owner);
        Assert.Same(zh, LocalizationUIManager.Instance.spriteMap);

        var twin = LocalImage("title");
        var lonely = LocalImage("banner");
        _rig.Step();
        Assert.Equal("title_zh_cn", twin.Sprite?.Name);
        Assert.Equal("banner", lonely.Sprite?.Name);

        // Not a map: the current one stays.
        LocalizationUIManagerWraper.SetLocalizationSprite(_rig.Make("plain"));
        LocalizationUIManagerWraper.SetLocalizationSprite(null);
        Assert.Same(zh, LocalizationUIManager.Instance.spriteMap);
    }

    [Fact]
    public void LocalizationImage_without_a_current_map_is_left_alone()
    {
        // The manager outlives a single test, so a map left by another one has to be cleared for
        // this case to mean anything.
        LocalizationUIManager.Instance.spriteMap = null;
        var img = LocalImage("title");
        _rig.Step();
        Assert.Equal("title", img.Sprite?.Name);
    }
}
