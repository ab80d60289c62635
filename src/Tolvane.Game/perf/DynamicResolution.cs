using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Measures the frame rate the game manager's quality switch reads.</summary>
public sealed class DynamicResolution : Behaviour
{
    public float currentFps = 60f;
    private float _accum;
    private int _frames;

    protected override void Update()
    {
        _accum += Time.UnscaledDeltaTime;
        _frames++;
        if (_accum < 0.5f) return;
        currentFps = _frames / _accum;
        _accum = 0;
        _frames = 0;
    }
}
