namespace Engine.Input;

/// <summary>
/// What the player is doing this frame: touches (the mouse is finger 0 on the desktop), keys, the
/// back key, the scroll wheel, typed text and the motion sensors. The host (or a test) feeds raw
/// events at any time between frames; <see cref="World.Frame"/> turns them into this frame's state
/// at its start, so every hook of a frame sees the same input. Main thread only.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.KeypadEnter + 1;

    readonly bool[] down = new bool[KeyCount];
    readonly bool[] pressedThisFrame = new bool[KeyCount];
    readonly bool[] releasedThisFrame = new bool[KeyCount];
    readonly bool[] fedDown = new bool[KeyCount];
    readonly bool[] fedPress = new bool[KeyCount];
    readonly bool[] fedRelease = new bool[KeyCount];

    readonly List<Touch> touches = [];
    readonly Dictionary<int, FingerFeed> fingers = [];
    // Presses that came after a whole press and release of the same finger or key within one frame:
    // each waits for a frame of its own, so that every press counts once however long a frame lasts.
    readonly List<(int Finger, Vector2 Position, bool Down)> fingerBacklog = [];
    readonly List<(Key Key, bool Down)> keyBacklog = [];
    readonly List<int> blockedScratch = [];
    readonly List<int> fingerScratch = [];
    readonly System.Text.StringBuilder fedText = new();
    Vector2 fedScroll;

    struct FingerFeed
    {
        public Vector2 Position;
        public Vector2 LastPosition;
        public bool Down;
        public bool Began;
        public bool Ended;
        public bool Canceled;
    }

    /// <summary>The touches of this frame, in finger order.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>How many fingers this frame reports (including ones that just ended).</summary>
    public int TouchCount => touches.Count;

    /// <summary>Touch <paramref name="index"/> of this frame.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>The mouse position in window pixels (origin bottom left, y up), or finger 0's last one.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse pointer moved since the last frame, in window pixels (y up).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>
    /// Whether the mouse's second (right) button is held this frame. Desktop only: it turns the
    /// mouse's motion into look input, where a phone would turn itself.
    /// </summary>
    public bool SecondaryButton { get; private set; }

    /// <summary>Wheel movement this frame (y: positive away from the player).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Whether the back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>The gyroscope and attitude sensor: not available on the desktop.</summary>
    public Gyroscope Gyro { get; } = new();

    /// <summary>Whether the device has a touch screen; false on the desktop, where the mouse stands in.</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => down[(int)key];

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(Key key) => pressedThisFrame[(int)key];

    /// <summary>Whether <paramref name="key"/> came up this frame.</summary>
    public bool GetKeyUp(Key key) => releasedThisFrame[(int)key];

    /// <summary>Whether any key is held.</summary>
    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
            {
                if (down[i])
                    return true;
            }
            return false;
        }
    }

    // ---- Feeding (host and tests) --------------------------------------------------------------

    /// <summary>
    /// Reports that a key went down (now or since the last frame). A key pressed again after a press
    /// and release that this frame has not yet reported goes down in the next frame, so no press is lost.
    /// </summary>
    public void FeedKeyDown(Key key)
    {
        if (KeyWaits(key) || !fedDown[(int)key] && fedRelease[(int)key])
        {
            keyBacklog.Add((key, true));
            return;
        }
        ApplyKeyDown(key);
    }

    /// <summary>Reports that a key came up.</summary>
    public void FeedKeyUp(Key key)
    {
        if (KeyWaits(key))
        {
            keyBacklog.Add((key, false));
            return;
        }
        ApplyKeyUp(key);
    }

    void ApplyKeyDown(Key key)
    {
        if (!fedDown[(int)key])
            fedPress[(int)key] = true;
        fedDown[(int)key] = true;
    }

    void ApplyKeyUp(Key key)
    {
        if (fedDown[(int)key])
            fedRelease[(int)key] = true;
        fedDown[(int)key] = false;
    }

    bool KeyWaits(Key key)
    {
        for (int i = 0; i < keyBacklog.Count; i++)
        {
            if (keyBacklog[i].Key == key)
                return true;
        }
        return false;
    }

    bool FingerWaits(int fingerId)
    {
        for (int i = 0; i < fingerBacklog.Count; i++)
        {
            if (fingerBacklog[i].Finger == fingerId)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Reports a finger (or the mouse button as finger 0) at a position, down or up. A finger that
    /// goes down again after a press and release that no frame has reported yet goes down in a later
    /// frame: every press and every release is seen once, in order, whatever the frame time.
    /// </summary>
    public void FeedFinger(int fingerId, Vector2 position, bool isDown)
    {
        if (FingerWaits(fingerId) || isDown && FingerEndPending(fingerId))
        {
            fingerBacklog.Add((fingerId, position, isDown));
            return;
        }
        ApplyFinger(fingerId, position, isDown);
    }

    // Whether the finger's release (or cancel) is still to be reported by a frame.
    bool FingerEndPending(int fingerId) =>
        fingers.TryGetValue(fingerId, out var f) && !f.Down && (f.Ended || f.Canceled);

    void ApplyFinger(int fingerId, Vector2 position, bool isDown)
    {
        fingers.TryGetValue(fingerId, out var f);
        if (isDown && !f.Down)
        {
            f.Began = true;
            f.Ended = false;
            f.LastPosition = position;
        }
        else if (!isDown && f.Down)
        {
            f.Ended = true;
        }
        f.Down = isDown;
        f.Position = position;
        fingers[fingerId] = f;
        if (fingerId == 0)
            fedMouse = position;
    }

    /// <summary>Reports that the system took a finger away (it ends as canceled).</summary>
    public void FeedFingerCanceled(int fingerId)
    {
        if (fingers.TryGetValue(fingerId, out var f) && f.Down)
        {
            f.Down = false;
            f.Canceled = true;
            fingers[fingerId] = f;
        }
    }

    Vector2 fedMouse;
    bool firstFrame = true;

    /// <summary>Reports where the mouse pointer is, button or not.</summary>
    public void FeedMouse(Vector2 position) => fedMouse = position;

    /// <summary>Reports whether the mouse's second (right) button is held.</summary>
    public void FeedSecondaryButton(bool isDown) => fedSecondary = isDown;

    bool fedSecondary;

    /// <summary>Reports wheel movement.</summary>
    public void FeedScroll(Vector2 delta) => fedScroll += delta;

    /// <summary>Reports typed characters.</summary>
    public void FeedText(string text) => fedText.Append(text);

    /// <summary>Releases every key and finger (when the window loses focus).</summary>
    public void ReleaseAll()
    {
        keyBacklog.Clear();
        fingerBacklog.Clear();
        for (int k = 0; k < KeyCount; k++)
        {
            if (fedDown[k])
                FeedKeyUp((Key)k);
        }
        fingerScratch.Clear();
        fingerScratch.AddRange(fingers.Keys);
        foreach (int id in fingerScratch)
            FeedFingerCanceled(id);
        fedSecondary = false;
    }

    internal void BeginFrame()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            pressedThisFrame[k] = fedPress[k];
            releasedThisFrame[k] = fedRelease[k];
            down[k] = fedDown[k] || fedPress[k] && !fedRelease[k];
            if (fedPress[k] && fedRelease[k] && !fedDown[k])
                down[k] = false;
            fedPress[k] = false;
            fedRelease[k] = false;
        }
        ScrollDelta = fedScroll;
        fedScroll = default;
        TypedText = fedText.Length == 0 ? "" : fedText.ToString();
        fedText.Clear();
        MouseDelta = firstFrame ? Vector2.Zero : fedMouse - MousePosition;
        firstFrame = false;
        MousePosition = fedMouse;
        SecondaryButton = fedSecondary;

        touches.Clear();
        fingerScratch.Clear();
        fingerScratch.AddRange(fingers.Keys);
        fingerScratch.Sort();
        float dt = 0f;
        foreach (int id in fingerScratch)
        {
            var f = fingers[id];
            TouchPhase phase;
            if (f.Began)
                phase = TouchPhase.Began;
            else if (f.Canceled)
                phase = TouchPhase.Canceled;
            else if (f.Ended)
                phase = TouchPhase.Ended;
            else if (!f.Down)
            {
                fingers.Remove(id);
                continue;
            }
            else
                phase = f.Position != f.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;

            var delta = f.Began ? Vector2.Zero : f.Position - f.LastPosition;
            touches.Add(new Touch(id, f.Position, delta, phase, dt));
            // A finger that began and ended between two frames reports Began now and Ended next frame.
            if (f.Began)
            {
                f.Began = false;
                f.Ended = !f.Down;
            }
            else if (f.Ended || f.Canceled)
            {
                fingers.Remove(id);
                continue;
            }
            f.LastPosition = f.Position;
            fingers[id] = f;
        }
        ReplayBacklog();
    }

    // Hands the waiting presses and releases to the next frame, in order, each finger and key until
    // it has a whole press and release pending again.
    void ReplayBacklog()
    {
        if (fingerBacklog.Count > 0)
        {
            blockedScratch.Clear();
            int kept = 0;
            for (int i = 0; i < fingerBacklog.Count; i++)
            {
                var (id, position, isDown) = fingerBacklog[i];
                if (blockedScratch.Contains(id) || isDown && FingerEndPending(id))
                {
                    if (!blockedScratch.Contains(id))
                        blockedScratch.Add(id);
                    fingerBacklog[kept++] = fingerBacklog[i];
                    continue;
                }
                ApplyFinger(id, position, isDown);
            }
            fingerBacklog.RemoveRange(kept, fingerBacklog.Count - kept);
        }
        if (keyBacklog.Count > 0)
        {
            blockedScratch.Clear();
            int kept = 0;
            for (int i = 0; i < keyBacklog.Count; i++)
            {
                var (key, isDown) = keyBacklog[i];
                if (blockedScratch.Contains((int)key) || isDown && !fedDown[(int)key] && fedRelease[(int)key])
                {
                    if (!blockedScratch.Contains((int)key))
                        blockedScratch.Add((int)key);
                    keyBacklog[kept++] = keyBacklog[i];
                    continue;
                }
                if (isDown)
                    ApplyKeyDown(key);
                else
                    ApplyKeyUp(key);
            }
            keyBacklog.RemoveRange(kept, keyBacklog.Count - kept);
        }
    }
}

/// <summary>The gyroscope and attitude sensor. The desktop has none: <see cref="IsAvailable"/> is false and the readings are at rest.</summary>
public sealed class Gyroscope
{
    /// <summary>Whether the device has the sensor.</summary>
    public bool IsAvailable { get; internal set; }

    /// <summary>Whether the game switched the sensor on; ignored where there is none.</summary>
    public bool Enabled { get; set; }

    /// <summary>Rotation rate in radians per second about the device's axes (zero at rest).</summary>
    public Vector3 RotationRate { get; internal set; }

    /// <summary>Rotation rate without bias correction.</summary>
    public Vector3 RotationRateUnbiased { get; internal set; }

    /// <summary>The device's attitude (identity at rest).</summary>
    public Quaternion Attitude { get; internal set; } = Quaternion.Identity;

    /// <summary>Gravity in the device's frame, in g.</summary>
    public Vector3 Gravity { get; internal set; } = new(0, -1, 0);

    /// <summary>How often the sensor reports, in seconds.</summary>
    public float UpdateInterval { get; set; } = 1f / 60f;
}
