/*
 * Lets Lua scripts open connections to a GameServer on loopback and checks what comes back through
 * LuaNetHandler and LuaNetModule. xUnit builds a new instance for each test, so each has its own
 * Lua state, server and port. The scripts define an update function that calls handler:Process();
 * the tests poll it, and the script's callbacks run inside that call. Results are then read from
 * Lua globals.
 */
using System.Net;
using DevServer;
using Scripting;
using Engine.Logging;

namespace Host.Tests.Net;

/// <summary>A script drives a connection through the declared classes, against the development server.</summary>
[Collection(NetCollection.Name)]
public sealed class NetScriptTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly GameServer server = new();
    private readonly int port;

    public NetScriptTests()
    {
        port = server.Start(IPAddress.Loopback, 0);
        // Must come before any script runs, since the scripts use the exposed classes by name.
        lua.ExposeDeclared(typeof(Core.Net.Client).Assembly);
    }

    public void Dispose()
    {
        // The client lives in a Lua global, so it is closed while the state still exists and
        // before the server goes. The check covers a test that never made one.
        lua.DoString("if client then client:Close() end", "cleanup");
        lua.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_script_connects_logs_in_and_hears_its_messages_from_its_update()
    {
        // With two dollar signs, only double braces insert a C# value, so single braces stay Lua
        // tables. The script sends once, after the first event has shown up in update.
        lua.DoString($$"""
            events, messages = {}, {}
            handler = LuaNetHandler(function(kind, err, c) events[#events + 1] = kind .. ":" .. err end)
            handler:RegisterModule(LuaNetModule(1000, 1999, function(p, c)
              messages[#messages + 1] = p.MessageID .. ":" .. p.ErrorID .. ":" .. p.Data
            end))
            client = NetManager.GetInstance():CreateClient(handler)
            client:AsycConnect("127.0.0.1", {{port}})
            sent = false
            function update()
              handler:Process()
              if not sent and #events > 0 then
                local login = PackageEx()
                login.MessageID = 1001
                login.Data = "lua"
                client:Send(login)
                local echo = PackageEx()
                echo.MessageID = 1000
                echo.Data = string.rep("z", 300)
                client:Send(echo)
                sent = true
              end
              return #messages
            end
            """, "net");
        var update = lua.GetFunction("update")!;

        // Polling also does the work: each call to update drains the queue, and the first one
        // after the connect event sends both messages.
        Assert.True(Wait.Until(() => update.InvokeFunc<int>() >= 2, 10_000));

        var events = (LuaTable)lua.GetGlobal("events")!;
        var messages = (LuaTable)lua.GetGlobal("messages")!;
        // Kind 1 is CONNECT, and 0 means no error.
        Assert.Equal("1:0", events[1L]);
        Assert.Equal("1001:0:welcome lua", messages[1L]);
        Assert.Equal("1000:0:" + new string('z', 300), messages[2L]);
    }

    [Fact]
    public void A_script_error_in_a_module_is_logged_and_the_next_message_still_arrives()
    {
        using var log = new CapturingSink();
        // This handler has no event function, so the script is not told when the connection is up;
        // the test checks for that from C# instead.
        lua.DoString($$"""
            got = {}
            handler = LuaNetHandler(nil)
            handler:RegisterModule(LuaNetModule(1000, 1000, function(p)
              if p.Data == "bad" then error("module failed") end
              got[#got + 1] = p.Data
            end))
            client = NetManager.GetInstance():CreateClient(handler)
            client:AsycConnect("127.0.0.1", {{port}})
            function send(text)
              local p = PackageEx(); p.MessageID = 1000; p.Data = text; client:Send(p)
            end
            function update() handler:Process(); return #got end
            """, "net");
        var update = lua.GetFunction("update")!;
        // Waits for both ends, because server and client can notice the connection at different
        // moments.
        Assert.True(Wait.Until(() => server.ConnectionCount == 1 && ((Core.Net.Client)lua.GetGlobal("client")!).isConnected));

        // The failing message goes first, so the arrival of the second proves that the error did
        // not stop delivery.
        lua.DoString("send('bad'); send('good')", "send");

        Assert.True(Wait.Until(() => update.InvokeFunc<int>() >= 1, 10_000));
        Assert.Equal("good", ((LuaTable)lua.GetGlobal("got")!)[1L]);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[SampleHandler Process]") && t.Contains("module failed"));
    }

    [Fact]
    public void Scripts_reach_the_generator_and_the_bit_helper()
    {
        var r = lua.DoString("local g = Core.Util.Random(42); return g:nextInt(), BitWaper.xor(12, 10)", "util");
        // This is also the first value that Java's java.util.Random gives for seed 42. Convert
        // accepts whichever number type Lua hands back.
        Assert.Equal(-1170105035L, Convert.ToInt64(r[0]));
        // 12 is 1100 and 10 is 1010 in binary; they differ in 0110, which is 6.
        Assert.Equal(6L, Convert.ToInt64(r[1]));
    }
}
