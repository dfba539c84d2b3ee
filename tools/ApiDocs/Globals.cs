/*
 * Holds the hand-written part of the Lua reference as two tables on the partial class Generator,
 * HostGlobals and Builtins, with no logic of their own. Each HostGlobal row states its arguments
 * twice, as prose in Args and as typed pairs in Params, so a changed argument has to be edited in
 * both. A type ending in "?" marks an argument that may be absent: RayTest's began and ended calls
 * give an instanceId and a point only when an object was hit. Returns stays null for a global
 * whose result is not described, and an empty Params list means the call takes no arguments.
 */
namespace ApiDocs;

/// <summary>A global function the host calls by its fixed name.</summary>
internal sealed record HostGlobal(string Name, string Args, string When, (string Name, string Type)[] Params, string? Returns = null);

public static partial class Generator
{
    // The names and arguments the host's call sites use (src/Host: CsMain, TouchManager, RayTest,
    // the animation event forwarder, VortaWheel, the behaviour-tree tasks, the language lookup).
    internal static readonly HostGlobal[] HostGlobals =
    [
        new("update_lua", "`dt` (seconds)", "every frame, after the frame callbacks", [("dt", "number")]),
        new("lateupdate_lua", "`dt` (seconds)", "every frame, with the late callbacks", [("dt", "number")]),
        new("onapplicationfocus_lua", "`focused` (boolean)", "when the window gains or loses focus", [("focused", "boolean")]),
        new("onapplicationpause_lua", "`paused` (boolean)", "when the game is paused or resumed", [("paused", "boolean")]),
        new("onTouchBegin_lua", "`pos` (Vector3, screen pixels from the bottom left)", "by TouchManager when a touch starts", [("pos", "Vector3")]),
        new("onTouchMove_lua", "`pos` (Vector3)", "by TouchManager while a touch moves", [("pos", "Vector3")]),
        new("onTouchEnd_lua", "`pos` (Vector3)", "by TouchManager when a touch ends", [("pos", "Vector3")]),
        new("TouchManager_on_touch_began", "`screen` (Vector2), then `instanceId` (integer) and `point` (Vector3) of the 3D object hit, when one is", "by RayTest when a touch starts", [("screen", "Vector2"), ("instanceId", "integer?"), ("point", "Vector3?")]),
        new("TouchManager_on_touch_moved", "`screen` (Vector2)", "by RayTest while a touch moves", [("screen", "Vector2")]),
        new("TouchManager_on_touch_ended", "`screen` (Vector2), then `instanceId` and `point` of the object hit, when one is", "by RayTest when a touch ends", [("screen", "Vector2"), ("instanceId", "integer?"), ("point", "Vector3?")]),
        new("TouchManager_on_touch_canceled", "`screen` (Vector2)", "by RayTest when a touch is cancelled", [("screen", "Vector2")]),
        new("OnAnimationEvent_NexoCall", "`eventName` (string), `instanceId` (integer)", "by a clip event of an animated object, when the global existed as the object started", [("eventName", "string"), ("instanceId", "integer")]),
        new("VortaWheel_OnWheelEnd_NexoCall", "`sector` (integer)", "when a VortaWheel stops, with the sector it stopped at", [("sector", "integer")]),
        new("AI_CommonCondition_NexoCall", "`name` (string), `idx`, `target_idx` (integers); returns a status 0..3 (inactive, failure, success, running)", "by a behaviour-tree CommonCondition task each time it runs", [("name", "string"), ("idx", "integer"), ("target_idx", "integer")], "integer"),
        new("AI_CommonAction_NexoCall", "`name` (string), `idx`, `target_idx` (integers); returns a status 0..3 (inactive, failure, success, running)", "by a behaviour-tree CommonAction task each time it runs", [("name", "string"), ("idx", "integer"), ("target_idx", "integer")], "integer"),
        new("GetLanguage_NexoCall", "none; returns the language code (string)", "when the host asks which language the game shows", [], "string"),
    ];

    /// <summary>
    /// One entry per built-in Lua module, whose functions have no C# declarations here to read a
    /// description from. Sig is written relative to the module, so "decode(text)" under rapidjson
    /// is called as rapidjson.decode(text). A Sig without parentheses, such as "null", is a value
    /// and not a function, and a parameter ending in "?" may be left out, as in "clear(name?)".
    /// These are plain string literals that the compiler cannot check against the modules, so a
    /// function added, renamed or given another parameter has to be changed here by hand. Names
    /// repeat between modules ("decode", "encode", "load"), so a Sig identifies a function only
    /// together with its Module.
    /// </summary>
    internal static readonly (string Module, string Intro, (string Sig, string Text)[] Functions)[] Builtins =
    [
        ("rapidjson", "`local rapidjson = require 'rapidjson'`: JSON text to Lua values and back. `rapidjson.null` stands for JSON null. Paths are relative to the data folder (read: then the game folder).",
        [
            ("null", "the value standing for JSON null in decoded tables and in values to encode (compare with `==`)"),
            ("decode(text)", "the value of a JSON text, or nil and a message"),
            ("encode(value, opt?)", "JSON text of a value (`opt.pretty`, `opt.sort_keys`)"),
            ("load(path)", "decode a file"),
            ("dump(value, path, opt?)", "encode into a file of the data folder; true on success"),
            ("object(t?)", "mark a table to encode as a JSON object"),
            ("array(t?)", "mark a table to encode as a JSON array"),
            ("isobject(v)", "whether a table is marked (or was decoded) as an object"),
            ("isarray(v)", "whether a table is marked (or was decoded) as an array"),
        ]),
        ("pb", "`local pb = require 'pb'`: protocol buffers over a compiled descriptor set (`protos/game.pb` in the sample); messages are Lua tables, encoded messages are byte strings.",
        [
            ("load(bytes)", "add a descriptor set given as a byte string; true on success"),
            ("loadfile(path)", "add a descriptor set from a file of the game's folders"),
            ("encode(name, t)", "the bytes of message type `name` from table `t`"),
            ("decode(name, bytes, t?)", "the table of a message (into `t` when given)"),
            ("clear(name?)", "forget one type, or every loaded type"),
            ("types()", "iterate the loaded message types"),
            ("type(name)", "the full name, name and kind of a type"),
            ("fields(name)", "iterate a message's fields"),
            ("field(name, field)", "a field's name, number and type"),
            ("enum(name, v)", "an enum value's number from its name, or the name from the number"),
            ("defaults(name, t?)", "the default values table of a message"),
            ("option(name)", "read an encoding option"),
            ("tohex(bytes)", "bytes as hexadecimal text"),
            ("fromhex(text)", "hexadecimal text as bytes"),
        ]),
    ];
}
