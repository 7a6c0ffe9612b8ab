using corvix.sim;
using EggCatch;
using Engine;
using NVector3 = System.Numerics.Vector3;

namespace Scenes;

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

    private readonly Dictionary<EggTrigger, int> _eggPlaces = [];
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
            _eggPlaces.Clear();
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
        // The hand plane maps body metres almost one to one onto the menu's units (1.1 wide per 1.2 m, 0.9 high per 0.9 m).
        var b = GameLayout.StartButton;
        Body!.SetTarget(new NVector3(b.X * 1.2f / 1.1f, b.Y, 0.4f));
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

    /// <summary>The place of the egg still in play that was laid first; the place is the nearest spawn place when first seen.</summary>
    private int NextPlace()
    {
        int best = -1;
        var eggs = FindObjectsByType<EggTrigger>();
        for (int i = 0; i < eggs.Count; i++)
        {
            var egg = eggs[i];
            if (!_eggPlaces.TryGetValue(egg, out int place))
            {
                place = NearestPlace(egg.Transform.Position);
                _eggPlaces[egg] = place;
            }
            bool inPlay = egg.GetComponent<MeshRenderer>() is { Enabled: true } && egg.Transform.Position.Y > GameLayout.LowerY - 0.12f;
            if (inPlay)
            {
                best = place;
                break;
            }
        }
        if (_eggPlaces.Count > 64)
        {
            foreach (var gone in _eggPlaces.Keys.Where(e => !e.IsAlive()).ToList())
                _eggPlaces.Remove(gone);
        }
        return best >= 0 ? best : AimedPlace;
    }

    private static int NearestPlace(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < GameLayout.CatchPoints.Length; i++)
        {
            float d = (GameLayout.SpawnPlace(i) - p).SqrMagnitude;
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }
}
