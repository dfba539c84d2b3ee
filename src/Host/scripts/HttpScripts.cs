// What the scripts reach of HTTP and downloads. Callbacks are named by Lua global functions:
//   XHttpWaper.request_get(base, path, "onText", "onError")              -- onText(text), onError(status, text)
//   XHttpWaper.request_post(base, path, "onText", "onError", formText)    -- body "post=" .. formText
//   XHttpWaper.request_post_binary(base, path, "onBytes", "onError", bytes)
//   XHttpWaper.down(base, path, "onSaved", "onError", "onDowning")        -- saved under the writable folder at path
//   XHttpWaper.down(base, path, "onSaved", "onError", "onDowning", size, crc) -- replaces the earlier copy only when
//                                                      the body has the listed size and CRC-32, else onError(403, why)
// A version list fetched as bytes reads as XHttp.HttpStreamHandle(bytes):ReadVersionList().
[assembly: Scripting.LuaExpose(typeof(XHttpWaper))]
[assembly: Scripting.LuaExpose(typeof(DownloadInfo))]
[assembly: Scripting.LuaExpose(typeof(XHttp.VersionData))]
[assembly: Scripting.LuaExpose(typeof(XHttp.HttpStreamHandle))]
