using Tolvane.Engine.Input;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// The input snapshot is per frame while the ship moves per physics step: a frame can run no step
// or several. Presses, releases and pointer movement are therefore read as "since the previous
// step": the first step of a frame takes the frame's events, later steps of it see none, and a
// frame without a step keeps its events for the next step.
public sealed partial class Player
{
    // The stop toggle sits on F2 with the other developer keys: on S, the key a player pulls back
    // with, it would halt the run.
    private const int KeyStop = 0, KeyJ = 1, KeyM = 2, KeyL = 3, KeyW = 4, KeyG = 5, KeyE = 6;
    private static readonly Key[] ShortcutKeys = [Key.F2, Key.J, Key.M, Key.L, Key.W, Key.G, Key.E];

    // This step's events.
    private readonly bool[] _keyDown = new bool[7];
    private bool _pointerDown, _pointerUp, _pointerMovedX, _shiftUp;
    private float _scroll;

    // Events of frames that ran no physics step, waiting for the next step.
    private readonly bool[] _pendingKeyDown = new bool[7];
    private bool _pendingPointerDown, _pendingPointerUp, _pendingMovedX, _pendingShiftUp, _pendingBlocked;
    private float _pendingScroll;

    /// <summary>The press in progress began on the interface: it neither fires nor steers until released.</summary>
    private bool _pressBlocked;
    private int _steppedFrame = -1;

    private void ReadStepInput(InputSnapshot input)
    {
        bool fresh = _steppedFrame != Time.FrameCount;
        _steppedFrame = Time.FrameCount;

        _pointerDown = _pendingPointerDown;
        _pointerUp = _pendingPointerUp;
        _pointerMovedX = _pendingMovedX;
        _shiftUp = _pendingShiftUp;
        _scroll = _pendingScroll;
        for (int i = 0; i < _keyDown.Length; i++) _keyDown[i] = _pendingKeyDown[i];
        if (_pendingPointerDown) _pressBlocked = _pendingBlocked;

        if (fresh)
        {
            if (input.PointerDown)
            {
                _pointerDown = true;
                _pressBlocked = PressTakenByInterface();
            }
            _pointerUp |= input.PointerUp;
            _pointerMovedX |= input.GetAxis("Mouse X") != 0;
            _shiftUp |= input.GetKeyUp(Key.LeftShift);
            _scroll += input.GetAxis("ScrollWheel");
            for (int i = 0; i < ShortcutKeys.Length; i++) _keyDown[i] |= input.GetKeyDown(ShortcutKeys[i]);
        }
        ClearPending();
    }

    protected override void Update()
    {
        if (_steppedFrame == Time.FrameCount) return;
        var input = Input;
        if (input.PointerDown)
        {
            _pendingPointerDown = true;
            _pendingBlocked = PressTakenByInterface();
        }
        _pendingPointerUp |= input.PointerUp;
        _pendingShiftUp |= input.GetKeyUp(Key.LeftShift);
        // While the game is paused the ship takes no commands; releases above still count.
        if (Time.TimeScale <= 0) return;
        _pendingMovedX |= input.GetAxis("Mouse X") != 0;
        _pendingScroll += input.GetAxis("ScrollWheel");
        for (int i = 0; i < ShortcutKeys.Length; i++) _pendingKeyDown[i] |= input.GetKeyDown(ShortcutKeys[i]);
    }

    private bool PressTakenByInterface() => Scene != null && EventSystem.Of(Scene).PointerBlocked;

    private void ClearPending()
    {
        _pendingPointerDown = _pendingPointerUp = _pendingMovedX = _pendingShiftUp = _pendingBlocked = false;
        _pendingScroll = 0;
        Array.Clear(_pendingKeyDown);
    }
}
