using System.Collections;
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Timing;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Base of the game's components. Override only the callbacks you need: the engine looks once per
/// type at which ones a class overrides, and a behaviour without Update costs nothing per frame.
/// Other engine parts add their callbacks (contacts, triggers, visibility) in partial files.
/// </summary>
public abstract partial class Behaviour : Component
{
    internal bool IsStarted;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1, StartSlot = -1;
    internal BehaviourCallbacks Callbacks;
    internal List<Coroutine>? Coroutines;

    private protected override void ResetCloneState()
    {
        IsStarted = false;
        UpdateSlot = FixedSlot = LateSlot = StartSlot = -1;
        Coroutines = null;
    }

    // The sequence list is kept: its sequences were stopped when the copy went back to its pool.
    private protected override void ResetReuseState()
    {
        IsStarted = false;
        UpdateSlot = FixedSlot = LateSlot = StartSlot = -1;
        Coroutines?.Clear();
    }

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnApplicationQuit() { }

    // ------------------------------------------------------------ engine shortcuts

    public Time Time => Engine.Time;
    public Rng Rng => Engine.Rng;

    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Scene!.Instantiate(template, position, rotation, parent);

    public Node Instantiate(Node template, Node? parent = null) => Scene!.Instantiate(template, parent);

    public void Destroy(Node node, float delay = 0) => Scene?.Destroy(node, delay);
    public void Destroy(Component component) => Scene?.Destroy(component);

    // ------------------------------------------------------------ calls scheduled by name

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay, -1);

    /// <summary>Calls it after <paramref name="delay"/>, then every <paramref name="repeatRate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.Scheduler.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke() => Node?.Scene?.Engine.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Node?.Scene?.Engine.Scheduler.Cancel(this, methodName);
    public bool IsInvoking() => Node?.Scene?.Engine.Scheduler.IsPending(this, null) ?? false;
    public bool IsInvoking(string methodName) => Node?.Scene?.Engine.Scheduler.IsPending(this, methodName) ?? false;

    // ------------------------------------------------------------ timed sequences

    /// <summary>
    /// Runs a timed sequence. It yields null (next frame), a wait (game or real seconds, end of frame,
    /// next physics step, a condition), another sequence or an iterator to run and wait for.
    /// It stops when this node is deactivated or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var engine = Node?.Scene?.Engine;
        if (engine == null || !Node!.ActiveInHierarchy)
        {
            // As a call on an inactive object would: nothing runs, and the caller goes on.
            Diagnostics.Log.Warning($"sequence not started: '{Node?.Name}' is inactive or not in a scene");
            return new Coroutine(this) { IsDone = true };
        }
        return engine.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null) Node?.Scene?.Engine.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => Node?.Scene?.Engine.Coroutines.StopAll(this);
}
