// Big numbers held as decimal text, for game quantities that outgrow machine numbers.
[assembly: Scripting.LuaExpose(typeof(Sqrt.ComputeStringInt))]
[assembly: Scripting.LuaExpose(typeof(Sqrt.ComputeStringFloat))]
