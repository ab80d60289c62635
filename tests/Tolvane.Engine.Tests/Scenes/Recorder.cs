/*
 * Gives the tests components whose lifecycle calls can be checked in order: each call Recorder
 * overrides adds its Id and the call's name to Journal, as in "r.Awake".
 */
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Scenes;

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Can be replaced, so several recorders may be given one list and told apart by Id.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// Notes the call first, so the callback already finds this update in the journal.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>Overrides nothing: must never be called per frame.</summary>
public class Inert : Behaviour { }
