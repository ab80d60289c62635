namespace Tolvane.Engine.Hosting;

/// <summary>Plays the sound sources of the scene; called once per frame after drawing.</summary>
public interface IAudioOutput
{
    void Update(Engine engine);
    void Shutdown();
}

/// <summary>Silence: headless runs, tests, and machines without a sound device.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public void Update(Engine engine) { }
    public void Shutdown() { }
}
