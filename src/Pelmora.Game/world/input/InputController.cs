/*
 * Turns swipes, taps and arrow keys into deltas for one installed callback, frame by frame. Each
 * Update runs checkInput iterateCount times; key and tap steps leave through send, while swipeTest
 * measures each touch from its start point and calls the action itself. Both routes pass through
 * filter, which picks its ignore list by the current pass. Restarting the measurement and blocking
 * further swipes are only flagged during the passes and carried out after the last one. Awake has
 * to load the preferences and build the profile lookup before a swipe can be judged.
 */
using Pelmora.Game.Economy;
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Input;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;

namespace Pelmora.Game.World.Input;

/// <summary>
/// The city's source of pan steps: watches the pointer (and an optional second touch) and the arrow keys, turns
/// movements past a density-scaled threshold into screen deltas (pixels, y up) and hands each one to the input
/// action the game controller installs. The player's "inputSensitivity" and "controlMode" preferences tune it.
/// </summary>
public sealed class InputController : SingletonController<InputController>, ICityInput
{
    public const string PrefSensitivity = "inputSensitivity";
    public const string PrefControlMode = "controlMode";

    protected override string? DuplicateText => "More than 1 InputController. Destroy.";

    /// <summary>The density the thresholds are meant at, in dots per inch.</summary>
    public static readonly Vector2 _ReferenceDPI = new(109f, 109f);

    /// <summary>The platform's display density (horizontal, vertical); null reads the engine's screen density.</summary>
    public static Func<Vector2>? displayDensity;

    public sealed class ControlProfile
    {
        public ControlMode controlMode;
        public float inputXThreshold = 7f;
        public float inputYThreshold = 7f;
    }

    public sealed class IterateProfile
    {
        public List<InputType> ignoreTypes = new();
    }

    public ControlMode controlMode = ControlMode.Swipe;
    public bool allowMultiDirectionalControl = true;
    public bool allowDoubleDifferentInput;
    public bool continuousSwipe;
    public bool considerPalmSwipe;
    public float inputSensitivity = 0.35f;
    public float sensitivity_min = 0.25f;
    public float sensitivity_max = 0.45f;
    public float sensitivity_default = 0.35f;
    public int iterateCount = 1;
    /// <summary>
    /// Indexed by pass number in filter, so it needs at least iterateCount entries; raising
    /// iterateCount alone makes filter throw on the first pass without a profile.
    /// </summary>
    public List<IterateProfile> iterateProfiles = new() { new IterateProfile() };
    public List<ControlProfile> controlProfiles = new()
    {
        new ControlProfile { controlMode = ControlMode.Swipe },
        new ControlProfile { controlMode = ControlMode.Tap },
        new ControlProfile { controlMode = ControlMode.Drag },
    };

    /// <summary>The consumer of the deltas; nothing is read until it is set.</summary>
    public Action<Vector2>? _inputAction;

    private readonly Vector2[] _input = new Vector2[2];
    private readonly Vector2[] _input_initial = new Vector2[2];
    public Vector2 _previousInput;
    public bool _canSwipe = true;
    public int _touchCount;
    /// <summary>
    /// Index of the touch that last passed a threshold; the release of this button is what rearms
    /// swiping in checkInput.
    /// </summary>
    public int _swipeID;
    public int _inputCount;
    private int _iterateCount;
    private bool _toCalibrate;
    private bool _toDisableSwipe;
    private readonly Dictionary<ControlMode, ControlProfile> _controlProfiles = new();

    protected override void Awake()
    {
        // A component that does not get the instance stops here, before it reads preferences or
        // builds the lookup.
        if (!ClaimInstance())
        {
            return;
        }
        load();
        foreach (ControlProfile profile in controlProfiles)
        {
            // Each mode may have one profile. swipeTest indexes this lookup directly, so a missing
            // Swipe profile would throw there.
            if (!_controlProfiles.TryAdd(profile.controlMode, profile))
            {
                throw new InvalidOperationException("Two input control profiles for " + profile.controlMode);
            }
        }
        forceReset();
    }

    // ---- settings ----

    public void setInputAction(Action<Vector2> action) => _inputAction = action;

    /// <summary>
    /// Drops the gesture in progress but keeps the settings. With _touchCount at 0 swipeTest has
    /// nothing to loop over, so a button still held does nothing until button 0 is pressed again.
    /// </summary>
    public void forceReset()
    {
        _canSwipe = true;
        _touchCount = 0;
        _input[0] = _input[1] = Vector2.Zero;
        _input_initial[0] = _input_initial[1] = Vector2.Zero;
    }

    public void reset() => forceReset();

    public void setSensitivity(float value)
    {
        inputSensitivity = Math.Clamp(value, sensitivity_min, sensitivity_max);
        Preferences.SetFloat(PrefSensitivity, inputSensitivity);
    }

    public float getSensitivity() => inputSensitivity;

    public float getMinSensitivity() => sensitivity_min;

    public float getMaxSensitivity() => sensitivity_max;

    public void changeControl(ControlMode mode)
    {
        controlMode = mode;
        save();
        forceReset();
    }

    public void nextControl()
    {
        if (controlMode == ControlMode.Swipe)
        {
            changeControl(ControlMode.Swipe);
        }
    }

    /// <summary>
    /// Stores the mode shifted up by one, so mode 0 is written as 1; load shifts it back. Modes
    /// outside 0 to 2 are not written.
    /// </summary>
    public void save()
    {
        int value = (int)controlMode;
        if (value >= 0 && value <= 2)
        {
            Preferences.SetInt(PrefControlMode, value + 1);
        }
    }

    public void load()
    {
        // A stored value outside the range (an older build, an edited preferences file) is kept inside it.
        float stored = Preferences.GetFloat(PrefSensitivity, sensitivity_default);
        // The finite check comes first because Math.Clamp lets NaN through, and a NaN threshold
        // would make every swipe comparison false.
        inputSensitivity = float.IsFinite(stored) ? Math.Clamp(stored, sensitivity_min, sensitivity_max) : sensitivity_default;
        int storedMode = Preferences.GetInt(PrefControlMode, 1);
        // With nothing stored the default 1 gives mode 0; a number outside 1 to 3 leaves
        // controlMode as it was.
        if (storedMode >= 1 && storedMode <= 3)
        {
            controlMode = (ControlMode)(storedMode - 1);
        }
    }

    /// <summary>The pointer in screen pixels with y counted upwards from the bottom edge.</summary>
    public Vector2 getInput(int touchIndex)
    {
        Vector2 mouse = InputState.MousePosition;
        return new Vector2(mouse.X, App.ScreenHeight - mouse.Y);
    }

    public Vector2 getDPI()
    {
        Vector2 dpi = displayDensity?.Invoke() ?? new Vector2(App.ScreenDpi, App.ScreenDpi);
        // A zero on either axis falls back to the reference density, which makes the threshold
        // scale 1 rather than 0.
        return dpi.X == 0f || dpi.Y == 0f ? _ReferenceDPI : dpi;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (_inputAction == null)
        {
            return;
        }
        _toCalibrate = false;
        _toDisableSwipe = false;
        _iterateCount = 0;
        for (int i = 0; i < iterateCount; i++)
        {
            checkInput();
            _iterateCount++;
        }
        if (_toCalibrate)
        {
            calibrate(true);
        }
        if (_toDisableSwipe)
        {
            _canSwipe = false;
        }
    }

    private void checkInput()
    {
        if ((int)controlMode > 1)
        {
            return;
        }
        // One arrow counts per pass, tested in this order: left wins over right when both go down
        // in the same frame.
        if (InputState.GetKeyDown(KeyCode.LeftArrow))
        {
            send(new Vector2(-20f, 0f));
        }
        else if (InputState.GetKeyDown(KeyCode.RightArrow))
        {
            send(new Vector2(20f, 0f));
        }
        else if (InputState.GetKeyDown(KeyCode.UpArrow))
        {
            send(new Vector2(0f, 20f));
        }
        else if (InputState.GetKeyDown(KeyCode.DownArrow))
        {
            send(new Vector2(0f, -20f));
        }

        if (controlMode == ControlMode.Tap)
        {
            if (InputState.GetMouseButtonDown(0))
            {
                Vector2 p = getInput(0);
                // Taps in the top quarter of the screen are ignored: at a height of 1080 only y
                // below 810 counts. The half of the screen then decides the direction.
                if (p.Y < App.ScreenHeight * 3 / 4)
                {
                    send(new Vector2(p.X < App.ScreenWidth / 2 ? -20f : 20f, 0f));
                }
            }
            return;
        }

        // Ending the gesture unlocks swiping and clears the direction memory and the count. The
        // first swipeTest runs before that, so another touch still held is judged under the old
        // lock.
        if (InputState.GetMouseButtonUp(_swipeID))
        {
            swipeTest();
            _canSwipe = true;
            _previousInput = Vector2.Zero;
            _inputCount = 0;
        }
        else
        {
            calibrate(false);
        }
        swipeTest();
    }

    /// <summary>
    /// Unlike swipeTest, this also passes on a delta that filter has reduced to zero.
    /// </summary>
    private void send(Vector2 delta) => _inputAction?.Invoke(filter(delta));

    private Vector2 filter(Vector2 d)
    {
        IterateProfile profile = iterateProfiles[_iterateCount];
        foreach (InputType type in profile.ignoreTypes)
        {
            switch (type)
            {
                case InputType.Left when d.X < 0f:
                case InputType.Right when d.X > 0f:
                    d.X = 0f;
                    break;
                case InputType.Up when d.Y > 0f:
                case InputType.Down when d.Y < 0f:
                    d.Y = 0f;
                    break;
            }
        }
        return d;
    }

    /// <summary>
    /// Starts measuring from the current pointer position. With false it waits for a fresh press;
    /// with true, used after a swipe was sent, it restarts under a button already held.
    /// </summary>
    private void calibrate(bool ignoreTouchDown)
    {
        if (ignoreTouchDown || InputState.GetMouseButtonDown(0))
        {
            _touchCount = 1;
            _input[0] = _input_initial[0] = getInput(0);
        }
        if (considerPalmSwipe && (ignoreTouchDown || InputState.GetMouseButtonDown(1)) && controlMode == ControlMode.Swipe
            && InputState.GetMouseButton(0) && InputState.GetMouseButton(1))
        {
            _touchCount = 2;
            _input[1] = _input_initial[1] = getInput(1);
        }
    }

    private void swipeTest()
    {
        for (int i = 0; i < _touchCount; i++)
        {
            if (!InputState.GetMouseButton(i) || !_canSwipe)
            {
                continue;
            }
            _input[i] = getInput(i);
            if (controlMode != ControlMode.Swipe)
            {
                continue;
            }
            Vector2 d = filter(_input[i] - _input_initial[i]);
            Vector2 dpi = getDPI();
            ControlProfile profile = _controlProfiles[controlMode];
            // Higher sensitivity lowers the threshold slightly. With the defaults it is 7 - 0.35 =
            // 6.65 pixels at 109 dpi and 13.3 at 218 dpi.
            float tx = (profile.inputXThreshold - inputSensitivity) * dpi.X / _ReferenceDPI.X;
            float ty = (profile.inputYThreshold - inputSensitivity) * dpi.Y / _ReferenceDPI.Y;
            bool passX = MathF.Abs(d.X) > tx;
            bool passY = MathF.Abs(d.Y) > ty;
            // The start point stays put here, so slow movement adds up over frames: two moves of 4
            // pixels make 8 and pass 6.65.
            if (!passX && !passY)
            {
                continue;
            }
            Vector2 output = new(passX ? d.X : 0f, passY ? d.Y : 0f);
            if (!allowMultiDirectionalControl)
            {
                if (passX && passY)
                {
                    // The larger axis wins, and a tie goes to x.
                    output = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? new Vector2(d.X, 0f) : new Vector2(0f, d.Y);
                }
            }
            // An axis still moving the way it was last sent is dropped, so only a change of
            // direction gets out: after (20, 0), a delta of (15, 12) becomes (0, 12).
            if (allowDoubleDifferentInput)
            {
                if (_previousInput.X * output.X > 0f)
                {
                    output.X = 0f;
                }
                if (_previousInput.Y * output.Y > 0f)
                {
                    output.Y = 0f;
                }
            }
            if (output != Vector2.Zero)
            {
                _inputAction?.Invoke(output);
                _previousInput = output;
                _inputCount++;
            }
            // With the default flags one press sends one delta, then swiping locks until release.
            // Double input allows two deltas before the lock, and continuousSwipe never sets it.
            if ((!allowDoubleDifferentInput || _inputCount == 2) && !continuousSwipe)
            {
                _toDisableSwipe = true;
            }
            _swipeID = i;
            // Deferred to the end of Update because restarting now would leave later passes of
            // this frame a delta of zero. The restart also keeps a continuous swipe from sending
            // the same distance twice.
            _toCalibrate = true;
        }
    }
}
