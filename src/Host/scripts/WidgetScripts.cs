// UI widgets for the scripts: the Arabic text shaper they call directly.
[assembly: Scripting.LuaExpose(typeof(Engine.Shaping.ArabicShaper))]

// Number sprites and sprite maps.
[assembly: Scripting.LuaExpose(typeof(SpriteNum))]
[assembly: Scripting.LuaExpose(typeof(ImageNum))]
[assembly: Scripting.LuaExpose(typeof(SpriteMap))]
[assembly: Scripting.LuaExpose(typeof(SpriteNumAlignment))]

// Shapes: the tutorial hole mask and the polygon image.
[assembly: Scripting.LuaExpose(typeof(HoleMask))]
[assembly: Scripting.LuaExpose(typeof(PolyganImage))]

// Paged scroll lists.
[assembly: Scripting.LuaExpose(typeof(ScrollSnap))]
[assembly: Scripting.LuaExpose(typeof(ScrollWaper))]
[assembly: Scripting.LuaExpose(typeof(SnapType))]

// Endless lists: the recycling list and its script facade.
[assembly: Scripting.LuaExpose(typeof(Engine.UI.Widgets.RecyclingList))]
[assembly: Scripting.LuaExpose(typeof(InfinitScrollWaper))]

// Localisation.
[assembly: Scripting.LuaExpose(typeof(Wraper.LanguageInterface))]
[assembly: Scripting.LuaExpose(typeof(Wraper.LanguageSpriteMapInterface))]
[assembly: Scripting.LuaExpose(typeof(LocalizationImage))]
[assembly: Scripting.LuaExpose(typeof(LocalizationSpriteMap))]
[assembly: Scripting.LuaExpose(typeof(LocalizationUIManager))]
[assembly: Scripting.LuaExpose(typeof(LocalizationUIManagerWraper))]
