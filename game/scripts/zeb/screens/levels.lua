-- The level select: a paged row of level cards (the middle one full size, its neighbours smaller),
-- a radar of the chosen level's five stats, an endless leaderboard of 10,000 rows whose ranks are
-- number sprites, a tutorial that dims its panel and lets a tap through only over the play button,
-- and a language switch. The scene keeps the whole screen as an inactive template; a language
-- change picks that language's sprite map and builds the screen again from the template, so its
-- texts and pictures localise as they start.
local levels = {}

local PlayerInput = Engine.Input.PlayerInput
local SceneObject = Engine.Core.SceneObject
local ArabicShaper = Engine.Shaping.ArabicShaper
local LOG = "levels: "
local ROWS = 10000
local PAGE_ROWS = 12    -- rows a page of the leaderboard shows

-- Texts by language and text id; Arabic is shaped when it is handed out.
local TEXTS = {
    en = {
        [1] = "Levels", [2] = "badge_en", [4] = "Leaderboard",
        [5] = "Speed", [6] = "Power", [7] = "Luck", [8] = "Skill", [9] = "Stamina",
        [10] = "Level stats", [11] = "Shop", [12] = "Tutorial", [13] = "Tap PLAY to start",
        help = "[Left] [Right] choose a level: %d / %d   [Up] [Down] [End] ranks   [L] language   [Esc] back",
        player = "Player %d", played = "Level %d: let's go!", shop = "The shop opens soon",
        score = "%d", back = "Back",
    },
    zh = {
        [1] = "关卡", [2] = "badge_zh", [4] = "排行榜",
        [5] = "速度", [6] = "力量", [7] = "运气", [8] = "技巧", [9] = "耐力",
        [10] = "关卡属性", [11] = "商店", [12] = "新手引导", [13] = "点击“开始”进入关卡",
        help = "[Left] [Right] 选关：%d / %d   [Up] [Down] [End] 排名   [L] 语言   [Esc] 返回",
        player = "玩家 %d", played = "第 %d 关：出发！", shop = "商店即将开放", back = "返回",
    },
    ar = {
        [1] = "المراحل", [2] = "badge_ar", [4] = "لوحة الصدارة",
        [5] = "السرعة", [6] = "القوة", [7] = "الحظ", [8] = "المهارة", [9] = "التحمل",
        [10] = "إحصاءات المرحلة", [11] = "المتجر", [12] = "الدليل", [13] = "اضغط ابدأ للبدء",
        -- Laid out in the order it shows: the key names stay Latin between shaped Arabic words.
        help = function(page, count)
            local S = ArabicShaper.Shape
            return "[Left] [Right] " .. S(string.format("اختر مرحلة: %d / %d", page, count), true)
                .. "   [Up] [Down] [End] " .. S("الترتيب") .. "   [L] " .. S("اللغة") .. "   [Esc] " .. S("رجوع")
        end,
        player = "لاعب %d", played = "المرحلة %d: هيا!", shop = "يفتح المتجر قريبا", back = "رجوع",
    },
}
local MAPS = { en = "MapEnUs", zh = "MapZhCn", ar = "MapAr" }
local GLYPHS = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "dot", "plus", "minus", "star" }

-- Five stats per level card, from 0 to 1.
local STATS = {
    { 0.9, 0.4, 0.6, 0.3, 0.7 },
    { 0.5, 0.8, 0.4, 0.6, 0.5 },
    { 0.7, 0.6, 0.9, 0.5, 0.4 },
    { 0.3, 0.9, 0.5, 0.8, 0.6 },
    { 1.0, 0.7, 0.3, 0.9, 0.8 },
}

local language = "en"
local tutorialDone = false
local page = 3          -- the snapped card, from 1
local firstRow = 0      -- the leaderboard row at the top when the screen was last built

local screen            -- the built copy of the template
local ui = {}           -- its parts, found once per build
local count = 0
local maskPending = false
local latinDigits       -- the template's own rank sprites

local SPRITE_NAMES = { [2] = true }   -- ids whose text is a sprite name, never shaped
local HINT = 13         -- the tutorial hint's text id
local hint = nil        -- what a button last put on the hint, in this build's language

local function text(id)
    local t = TEXTS[language][id] or TEXTS.en[id] or ""
    if language == "ar" and not SPRITE_NAMES[id] then return ArabicShaper.Shape(t, true) end
    return t
end

local function format(key, ...)
    local pattern = TEXTS[language][key] or TEXTS.en[key]
    if type(pattern) == "function" then return pattern(...) end
    local t = string.format(pattern, ...)
    if language == "ar" then return ArabicShaper.Shape(t, true) end
    return t
end

-- The localising components ask this for their texts when they start.
function GetLanguage_NexoCall(id)
    -- The hint starts (and asks for its text) only when a button first shows it: the button's
    -- text must win over the authored one.
    if id == HINT and hint ~= nil then return hint end
    return text(id)
end

local function showHint(t)
    hint = t
    ui.hint:SetActive(true)
    UIFind.Text(ui.hint).Value = t
end

local function child(go, path)
    local t = go.Transform:Find(path)
    return t and t.Owner or nil
end

local function describe()
    if ui.help == nil or isNull(ui.help) then return end
    ui.help.Value = format("help", page, count)
end

local function showStats()
    if ui.radar ~= nil and not isNull(ui.radar) then ui.radar:DrawPolygon(STATS[page]) end
end

-- The rank sprites of the language: each Latin glyph's twin in the language's sprite map, or the
-- Latin glyph where the map has none.
local function digitsFor(map)
    local sprites = {}
    for i, name in ipairs(GLYPHS) do
        local base = latinDigits[i]
        local twin = map and map:getSpriteByName("num_" .. name .. "_" .. map.lan) or nil
        sprites[i] = twin or base
    end
    return sprites
end

local function fillRow(item, index)
    local row = item.Owner
    local rank = index + 1
    UIFind.ImageNum(child(row, "Rank")):SetNum(rank)
    UIFind.Text(child(row, "Name")).Value = format("player", 1000 + (index * 7919) % 9000)
    -- Digits as the rank and the name show them.
    UIFind.Text(child(row, "Score")).Value = format("score", 999999 - index * 97)
    UIFind.Image(row).Color = index % 2 == 0 and { r = 0.165, g = 0.227, b = 0.333, a = 1 } or { r = 0.133, g = 0.188, b = 0.282, a = 1 }
end

local function wireButton(go, onClick)
    EventListenerWaper.SetOnClickListener(go, onClick)
end

local build

local function switchTo(lang)
    if lang == language then return end
    XDebug.Log(LOG .. "language " .. lang)
    language = lang
    build()
end

function build()
    local template = UIFind.Named("LevelsUi") and child(UIFind.Named("LevelsUi"), "LevelsScreen")
    if template == nil then
        XDebug.LogError(LOG .. "the scene has no LevelsScreen")
        return
    end
    if screen ~= nil and not isNull(screen) then
        -- The first live row is a spare above the view once the list has scrolled.
        if ui.list ~= nil and not isNull(ui.list) and ui.list.FirstLive >= 0 then
            firstRow = ui.list.FirstLive + (ui.list.FirstLive > 0 and ui.list.Spare or 0)
        end
        -- Destroying the old copy lets go of every Lua function its widgets were given.
        SceneObject.Destroy(screen)
    end
    hint = nil

    -- The language's sprite map is chosen before the copy starts, so its images find their twins.
    local mapObject = UIFind.Named(MAPS[language])
    LocalizationUIManagerWraper.SetLocalizationSprite(mapObject)
    local map = UIFind.LocalizationSpriteMap(mapObject)
    local templateRank = UIFind.ImageNum(child(template, "Leaderboard/Row/Rank"))
    if latinDigits == nil then latinDigits = templateRank.numSprites end

    screen = SceneObject.Clone(template, template.Transform.Parent)
    screen.Name = "LevelsScreenBuilt"
    UIFind.ImageNum(child(screen, "Leaderboard/Row/Rank")).numSprites = digitsFor(map)
    screen:SetActive(true)

    ui.help = UIFind.Text(child(screen, "LevelsHelp"))
    ui.radar = UIFind.PolyganImage(child(screen, "RadarPanel/Radar"))
    ui.cards = child(screen, "LevelCards")
    ui.board = child(screen, "Leaderboard")
    ui.list = UIFind.RecyclingList(ui.board)
    ui.mask = child(screen, "TutorialPanel/TutorialMask")
    ui.hint = child(screen, "TutorialPanel/TutorialHint")
    ui.play = child(screen, "TutorialPanel/PlayButton")

    local strip = child(ui.cards, "CardStrip")
    count = strip and strip.Transform.ChildCount or 0
    ScrollWaper.Set_Listener_OnSnap(ui.cards, function(index)
        page = index + 1
        XDebug.Log(string.format("%ssnapped to level %d", LOG, page))
        describe()
        showStats()
    end)
    ScrollWaper.Set_Scroll_Snap(ui.cards, page - 1)

    InfinitScrollWaper.SetInstantiateCallback(ui.board, fillRow)
    InfinitScrollWaper.FillScroll(ui.board, ROWS, firstRow)

    -- The back button stays when the screen is built again: only its word changes.
    local back = UIFind.Named("LevelsUi") and child(UIFind.Named("LevelsUi"), "BackButton/Label")
    if back ~= nil then UIFind.Text(back).Value = format("back") end

    -- The language buttons name themselves in their own language.
    UIFind.Text(child(screen, "Languages/LangZh/Label")).Value = "中文"
    UIFind.Text(child(screen, "Languages/LangAr/Label")).Value = ArabicShaper.Shape("العربية")
    wireButton(child(screen, "Languages/LangEn"), function() switchTo("en") end)
    wireButton(child(screen, "Languages/LangZh"), function() switchTo("zh") end)
    wireButton(child(screen, "Languages/LangAr"), function() switchTo("ar") end)

    wireButton(ui.play, function()
        XDebug.Log(LOG .. "play pressed on level " .. page)
        showHint(format("played", page))
        if not tutorialDone then
            tutorialDone = true
            ui.mask:SetActive(false)
        end
    end)
    wireButton(child(screen, "TutorialPanel/ShopButton"), function()
        XDebug.Log(LOG .. "shop pressed")
        showHint(format("shop"))
    end)
    if tutorialDone then
        ui.mask:SetActive(false)
        ui.hint:SetActive(false)
    else
        -- The hole is measured from the button's rectangle once the layout has placed it.
        maskPending = true
    end

    describe()
    showStats()
end

function levels.enter()
    screen = nil
    ui = {}
    build()
    XDebug.Log(LOG .. "entered")
end

function levels.update(dt)
    if screen == nil or isNull(screen) then return end
    if maskPending then
        maskPending = false
        UIFind.HoleMask(ui.mask):SetTarget(UIFind.Rect(ui.play))
    end
    if PlayerInput.WasKeyPressed("left") and page > 1 then
        ScrollWaper.Set_Scroll_Snap(ui.cards, page - 2)
    elseif PlayerInput.WasKeyPressed("right") and page < count then
        ScrollWaper.Set_Scroll_Snap(ui.cards, page)
    elseif PlayerInput.WasKeyPressed("down") or PlayerInput.WasKeyPressed("up") or PlayerInput.WasKeyPressed("end") then
        -- A page of rows on or back, gliding; End jumps to the last rows at once.
        local top = ui.list.FirstLive + (ui.list.FirstLive > 0 and ui.list.Spare or 0)
        local target, speed = top + PAGE_ROWS, 1500
        if PlayerInput.WasKeyPressed("up") then target = math.max(0, top - PAGE_ROWS)
        elseif PlayerInput.WasKeyPressed("end") then target, speed = ROWS - 1, 0 end
        InfinitScrollWaper.SnapItem(ui.board, target, speed)
        XDebug.Log(LOG .. "leaderboard to row " .. (target + 1))
    elseif PlayerInput.WasKeyPressed("l") then
        switchTo(language == "en" and "zh" or language == "zh" and "ar" or "en")
    end
end

function levels.leave()
    screen = nil
    ui = {}
end

-- For tests and other screens: the language shown now.
function levels.language()
    return language
end

return levels
