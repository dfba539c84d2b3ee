// Script-facing classes of characters and sound: costume swapping, animation hooks, the prize wheel and the sound manager.
[assembly: Scripting.LuaExpose(typeof(Karvo.CostumeWaper))]
[assembly: Scripting.LuaExpose(typeof(Karvo.CostumeMap))]
[assembly: Scripting.LuaExpose(typeof(Karvo.EquipInterface))]
[assembly: Scripting.LuaExpose(typeof(Wraper.AnimationInterface))]
[assembly: Scripting.LuaExpose(typeof(Wraper.EffectInterface))]
[assembly: Scripting.LuaExpose(typeof(Wraper.EnableBrokenInterface))]
[assembly: Scripting.LuaExpose(typeof(VortaWheel))]
[assembly: Scripting.LuaExpose(typeof(NR.SoundManager))]
[assembly: Scripting.LuaExpose(typeof(AudioInterface))]
[assembly: Scripting.LuaExpose(typeof(AudiosInterface))]
[assembly: Scripting.LuaExpose(typeof(Wraper.AudioWaper))]
[assembly: Scripting.LuaExpose(typeof(Wraper.AudiosWaper))]

// The engine pieces these hand to scripts: sound sources, skeleton renderers and animators.
[assembly: Scripting.LuaExpose(typeof(Engine.Audio.SoundSource))]
[assembly: Scripting.LuaExpose(typeof(Engine.Animation.SkeletonRenderer))]
[assembly: Scripting.LuaExpose(typeof(Engine.Animation.Animator))]
[assembly: Scripting.LuaExpose(typeof(CharacterFind))]
