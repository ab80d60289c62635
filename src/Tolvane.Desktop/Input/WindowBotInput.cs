using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Input;

/// <summary>The autopilot's scripted input in the window: it reports the window's real size, so the interface the bot clicks is laid out as it is drawn.</summary>
public sealed class WindowBotInput : IInputSource
{
    private readonly ScriptedInput _bot;

    public WindowBotInput(ScriptedInput bot) { _bot = bot; }

    public void Poll(Engine.Hosting.Engine engine)
    {
        _bot.ScreenSize = new Vector2(GetRenderWidth(), GetRenderHeight());
        _bot.Poll(engine);
    }
}
