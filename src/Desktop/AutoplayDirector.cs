using corvix.sim;
using EggCatch;
using Engine;
using Scenes;
using NVector3 = System.Numerics.Vector3;

namespace Desktop;

/// <summary>
/// Plays the game with the autoplay body: picks Player at the mode choice, holds a T-pose whenever the game scene
/// waits for a calibration, rests both hands on the start button until it fires, then keeps the basket under the
/// egg that arrives next. The hands are steered by watching the hand indicator: the aim is corrected by what the
/// indicator actually does, so it holds whatever arm length the calibration measured. With head control it
/// steers the head point instead. The consent screen is left to the person at the computer.
/// </summary>
public sealed class AutoplayDirector : Behaviour
{
    /// <summary>How far past a catch point (outwards, vertically) the indicator aims, so the other point on that side never pulls.</summary>
    public const float AimBeyond = 0.03f;
    public const float Gain = 4f;

    /// <summary>From laying to the basket: the drop onto the ramp and the roll down it, with time to spare.</summary>
    public const float EggInPlaySeconds = 0.85f;

    // The eggs laid lately, oldest first, in a ring (no allocation per frame).
    private readonly (int Place, float At)[] _laid = new (int, float)[8];
    private int _first;
    private int _count;
    private int _lastIndex = -1;
    private GenerationEgg? _spawner;
    private StateGame? _state;
    private StateGame? _calibratedFor;
    private float _modeChoiceTime;
    private bool _holding;
    private NVector3 _correction;
    private Transform? _indicator;
    private Transform? _headPoint;

    public AutoplaySource? Body { get; set; }

    /// <summary>The place the director is catching at (−1: none).</summary>
    public int AimedPlace { get; private set; } = -1;

    public static AutoplayDirector Create(AutoplaySource body)
    {
        var go = new GameObject("AutoplayDirector");
        DontDestroyOnLoad(go);
        var director = go.AddComponent<AutoplayDirector>();
        director.Body = body;
        return director;
    }

    protected override void Update()
    {
        if (Body is null)
            return;
        switch (SceneManager.ActiveSceneIndex)
        {
            case SceneList.ModeChoice:
                _modeChoiceTime += Time.DeltaTime;
                if (_modeChoiceTime > 1f && !SceneManager.IsLoadPending)
                {
                    _modeChoiceTime = float.NegativeInfinity;
                    GameObject.Find(FrontScenes.PlayerButtonName)?.GetComponent<Button>()?.OnClick.Invoke();
                }
                break;
            case SceneList.Game:
                PlayGame();
                break;
        }
    }

    private void PlayGame()
    {
        if (!_state.IsAlive())
        {
            _state = FindFirstObjectByType<StateGame>();
            _correction = NVector3.Zero;
        }
        if (_state is null)
            return;
        bool head = CorvixLoader.initState == CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        switch (_state.State)
        {
            case StateGame.StateEnum.Calibration:
                if (_calibratedFor != _state && !head)
                {
                    _calibratedFor = _state;
                    _holding = true;
                    Body!.HoldTPose(60);
                }
                break;
            case StateGame.StateEnum.Menu:
                // Out of the pose as soon as it counted: held on, the calibration would start over, and a pose
                // broken off then throws the measured arm length away.
                if (_holding)
                {
                    _holding = false;
                    Body!.HoldTPose(0);
                }
                AimAtStartButton(head);
                break;
            case StateGame.StateEnum.Game:
                AimAtNextEgg(head);
                break;
        }
    }

    private void AimAtStartButton(bool head)
    {
        AimedPlace = -1;
        if (head)
        {
            SteerHead(HeadCursor.HeadPointFor(GameLayout.StartButton));
            return;
        }
        // The hand plane (1.2 m by 0.9 m) maps onto the menu's cursor plane as the hand cursors have it now; the left
        // hand (the hands are apart either side of the target) rests on the button.
        if (FindFirstObjectByType<ArrowController>() is not { } arrow)
            return;
        var b = GameLayout.StartButton - (arrow.centreMenu?.LocalPosition ?? Vector3.Zero);
        Body!.SetTarget(new NVector3(b.X * 1.2f / arrow.width + AutoplaySource.HandSpacing, b.Y * 0.9f / arrow.height, 0.4f));
    }

    private void AimAtNextEgg(bool head)
    {
        int place = NextPlace();
        if (place < 0)
            return;
        AimedPlace = place;
        var point = GameLayout.CatchPoints[place];
        float outward = point.Y > GameLayout.Collar.Y ? AimBeyond : -AimBeyond;
        var aim = point + new Vector3(0f, outward, 0f);
        if (head)
        {
            SteerHead(aim);
            return;
        }
        if (!_indicator.IsAlive())
            _indicator = GameObject.Find(GameScene.IndicatorName)?.Transform;
        float l = DataAboutCurrentSkeleton.LenghtHand > 0.1f ? DataAboutCurrentSkeleton.LenghtHand : 0.55f;
        // Open loop: one arm length of the wrists' midpoint moves the indicator half a unit (0.47 sideways).
        var offset = aim - GameLayout.Collar;
        var open = new NVector3(offset.X * 2.15f * l, offset.Y * 2f * l, offset.Z * 2f * l);
        if (_indicator is not null)
        {
            var error = aim - _indicator.Position;
            _correction += new NVector3(error.X, error.Y, error.Z) * (Gain * Time.DeltaTime);
            _correction = NVector3.Clamp(_correction, new NVector3(-0.3f), new NVector3(0.3f));
        }
        Body!.SetTarget(open + _correction);
    }

    private void SteerHead(Vector3 at)
    {
        if (!_headPoint.IsAlive())
            _headPoint = GameObject.Find(GameScene.HeadPointName)?.Transform;
        if (_headPoint is not null)
            _headPoint.Position = at;
    }

    /// <summary>
    /// The place of the egg that arrives next: the oldest egg laid less than <see cref="EggInPlaySeconds"/> ago
    /// (a change of the spawner's place index is a new egg at that place).
    /// </summary>
    private int NextPlace()
    {
        if (!_spawner.IsAlive())
        {
            _spawner = FindFirstObjectByType<GenerationEgg>();
            _count = 0;
            _lastIndex = -1;
        }
        if (_spawner is null)
            return -1;
        float now = Time.ElapsedTime;
        if (_spawner.iPrev != _lastIndex && _spawner.iPrev >= 0)
        {
            _lastIndex = _spawner.iPrev;
            if (_count == _laid.Length)
                Drop();
            _laid[(_first + _count++) % _laid.Length] = (_lastIndex, now);
        }
        while (_count > 0 && now - _laid[_first].At > EggInPlaySeconds)
            Drop();
        return _count > 0 ? _laid[_first].Place : AimedPlace;
    }

    private void Drop()
    {
        _first = (_first + 1) % _laid.Length;
        _count--;
    }
}
