/*
 * Drives a scene object along a one-off entry path and then laps of a second path, placing it by
 * elapsed seconds when it starts in mid-life. Init checks the set-up, derives the speeds, turns
 * the elapsed time into a place and chooses Wait or Move. Update then steps along the current
 * segment, and NextPoint loads the next one and has the speed rechecked by point index. FacingTurn
 * holds the running turn and HitLook the hit timer. A null m_Way means idle, so Init must succeed
 * before anything moves, and again after OnDisable.
 */
using System.Numerics;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.UI;

namespace Kelp.Game;

/// <summary>
/// Moves a boss of the shooting game once along an entry path, then round a closed circle path
/// for ever, slower (and its animation at 0.65) in four stretches of the circle. Its place is a
/// function of the seconds since it appeared, so every player who starts it with the same
/// elapsed time sees the same motion. Turns it to its way, flips it for the opposite seat,
/// tints it when hit and reports a touch. A set-up that cannot be travelled (missing paths or
/// stretches, stretches out of order, times or lengths that leave a speed without a value) is
/// refused by <see cref="Init"/> with an error line, and the target stays idle.
/// </summary>
public sealed class CurvyMove : Behaviour, IPointerDownHandler
{
    public const float ROTATION_TIME = FacingTurn.RotationTime;

    private const float SlowAnimatorSpeed = 0.65f;

    private CurvySlice[]? _slowDownSlices;
    private float m_FirstWayTotalSeconds = 5;
    private float m_CircleWayTotalSeconds = 40;
    private float m_SlowDownTotalSeconds = 24;
    private RotationMode m_RotationMode = RotationMode.FullAngle;
    private bool m_EnabledRotate = true;
    private FacingTurn _turn;
    private Way? m_FirstWay;
    private Way? m_CircleWay;
    private bool m_InFirstWay = true;
    private float m_SlowSpeed;
    private float m_NormalSpeed;
    private CurvyMoveState m_CurvyMoveState = CurvyMoveState.None;
    private Animator? m_Animator;
    private readonly List<CurvySlice> m_TotalSliceList = [];
    private Way? m_Way;
    private float m_Speed;
    private Vector3 m_Direction;
    private int m_MoveIndex;
    private Vector2 m_LastPosition;
    private Vector2 m_NextPosition;
    /// <summary>
    /// Squared length of the current segment. Advance compares squared distances with it and so
    /// needs no square root; SetSegment has to refresh it when either end changes.
    /// </summary>
    private float m_SquareLength;
    private MoveState m_State;
    /// <summary>
    /// The state before the last real change, kept so that Continue can go back to it.
    /// </summary>
    private MoveState m_OldState;
    private float m_WaitSeconds;
    private float m_OffsetZ;
    private Transform? m_ChildTransform;
    private bool m_IsRotateDesk;
    /// <summary>
    /// The first child's local X as Init found it, before any mirroring.
    /// </summary>
    private float m_OriginalChildPosX;
    private SpriteRenderer? m_Sprite;
    private float m_AttackDuration = 0.4f;
    private HitLook _hitLook;

    /// <summary>A stretch of the circle path between two point indices; the slow ones are set in the scene.</summary>
    [DataRecord]
    public sealed class CurvySlice
    {
        public int StartIndex { get; set; }

        public int EndIndex { get; set; }

        /// <summary>
        /// Seconds to travel the stretch. On the nine built stretches this is length over speed;
        /// the value on the four configured ones is not read here, as their times follow from
        /// SlowDownTotalSeconds.
        /// </summary>
        public float Duration { get; set; } = 2;

        public float Length { get; set; }

        public bool SlowDown { get; set; }
    }

    public enum CurvyMoveState
    {
        /// <summary>
        /// On the entry path, where the speed is that path's length over its seconds.
        /// </summary>
        None = -1,
        Normal = 0,
        SlowDown = 1,
    }

    /// <summary>
    /// Only FullAngle changes the facing in this class; None and UpDown both leave the rotation as
    /// it is.
    /// </summary>
    public enum RotationMode
    {
        None = -1,
        UpDown = 0,
        FullAngle = 1,
    }

    /// <summary>
    /// Update acts only on Wait and Move. In the other states the target stands still.
    /// </summary>
    public enum MoveState
    {
        None = 0,
        Wait = 1,
        Move = 2,
        Pause = 3,
        End = 4,
    }

    /// <summary>The four slow stretches of the circle path, by point indices; their lengths are filled in by <see cref="Init"/>.</summary>
    public CurvySlice[]? SlowDownSlices
    {
        get => _slowDownSlices;
        set => _slowDownSlices = value;
    }

    public float FirstWayTotalSeconds
    {
        get => m_FirstWayTotalSeconds;
        set => m_FirstWayTotalSeconds = value;
    }

    /// <summary>
    /// Seconds of one whole lap, slow stretches included, so it must be above SlowDownTotalSeconds
    /// or no time is left for the normal ones.
    /// </summary>
    public float CircleWayTotalSeconds
    {
        get => m_CircleWayTotalSeconds;
        set => m_CircleWayTotalSeconds = value;
    }

    public float SlowDownTotalSeconds
    {
        get => m_SlowDownTotalSeconds;
        set => m_SlowDownTotalSeconds = value;
    }

    public float AttackDuration
    {
        get => m_AttackDuration;
        set => m_AttackDuration = value;
    }

    public SpriteRenderer? Sprite
    {
        get => m_Sprite;
        set => m_Sprite = value;
    }

    public Action? OnMoveEnd { get; set; }

    public Action? OnSelect { get; set; }

    /// <summary>
    /// Called when movement starts: inside Init when there is no wait, otherwise from Update once
    /// the wait has run out.
    /// </summary>
    public Action? OnShow { get; set; }

    public RotationMode RotateMode
    {
        get => m_RotationMode;
        set => m_RotationMode = value;
    }

    public bool EnabledRotate
    {
        get => m_EnabledRotate;
        set => m_EnabledRotate = value;
    }

    public bool IsMoving => m_State == MoveState.Move;

    public MoveState State => m_State;

    public CurvyMoveState TravelState => m_CurvyMoveState;

    public bool InFirstWay => m_InFirstWay;

    public float Speed => m_Speed;

    public float SlowSpeed => m_SlowSpeed;

    public float NormalSpeed => m_NormalSpeed;

    public int MoveIndex => m_MoveIndex;

    public bool InAttack => _hitLook.On;

    /// <summary>The nine stretches of one lap, slow and normal in turn.</summary>
    public IReadOnlyList<CurvySlice> TotalSliceList => m_TotalSliceList;

    /// <summary>Sets the target up on its two paths at <paramref name="pass"/> seconds of its life; false (and idle) when they cannot be travelled.</summary>
    public bool Init(string firstPathID, string circlePathId, float pass, float wait, float z, bool isRotateDesk)
    {
        m_IsRotateDesk = isRotateDesk;
        m_OffsetZ = z;
        // Only a sprite found here has its material cleared; one assigned beforehand keeps its own
        // until the DOAttack(false) below.
        if (m_Sprite == null && Transform.ChildCount > 0)
        {
            m_Sprite = Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>();
            if (m_Sprite != null)
            {
                m_Sprite.SharedMaterial = null;
            }
        }

        if (!SetUpPaths(firstPathID, circlePathId) || !float.IsFinite(pass) || !float.IsFinite(z))
        {
            // SetUpPaths may have set m_Way before it failed, and Update would then work on it, so
            // it is cleared here.
            m_Way = null;
            m_State = MoveState.None;
            return false;
        }

        SetPassTime(pass);
        // SetPassTime fixes the two ends of the segment but not its squared length and direction,
        // which FaceNow and Advance need.
        SetSegment(m_LastPosition, m_NextPosition);
        if (Transform.ChildCount > 0)
        {
            m_ChildTransform = Transform.GetChild(0);
            m_Animator = m_ChildTransform.SceneObject.GetComponent<Animator>();
            // The travel state was chosen in SetPassTime, before this animator was fetched, so its
            // speed has to be applied again.
            ApplyAnimatorSpeed();
            m_OriginalChildPosX = m_ChildTransform.LocalPosition.X;
            // The child is mirrored on both axes, not the target itself, whose angle stays free
            // for the turns. Its X offset changes sign with it: 0.3 becomes -0.3.
            if (isRotateDesk)
            {
                m_ChildTransform.LocalScale = new Vector3(-1, -1, 1);
                m_ChildTransform.LocalPosition = m_ChildTransform.LocalPosition with { X = -m_OriginalChildPosX };
            }
        }

        FaceNow();
        DOAttack(false);
        if (wait > 0)
        {
            m_WaitSeconds = wait;
            SetState(MoveState.Wait);
        }
        else
        {
            // Move is set before the callback, so a handler that calls Pause has the last word.
            SetState(MoveState.Move);
            OnShow?.Invoke();
        }

        return true;
    }

    public void Play() => SetState(MoveState.Move);

    public void Pause() => SetState(MoveState.Pause);

    public void Stop() => SetState(MoveState.End);

    /// <summary>
    /// Swaps the current and the remembered state: after Move and then Pause it gives Move, and a
    /// second call gives Pause again. It needs a Pause before it; on a fresh target started without
    /// a wait the remembered state is None, and the swap would halt it.
    /// </summary>
    public void Continue()
    {
        if (m_State != m_OldState)
        {
            (m_State, m_OldState) = (m_OldState, m_State);
        }
    }

    public float GetProgress() => 0.5f;

    public float GetRotation(Vector3 dir) => FacingTurn.GetRotation(dir);

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>
    /// Extends the current segment in a straight line at the current speed, without regard to bends
    /// or speed changes ahead. Speed 2 and 0.5 seconds scale the direction by 1.
    /// </summary>
    public Vector3 ForecastNextPosition(float time) => Transform.LocalPosition + (m_Direction * m_Speed * time);

    public float GetMoveDirX() => m_Direction.X;

    /// <summary>
    /// A new hit while the look is on restarts its countdown at AttackDuration. Without a live
    /// sprite nothing changes, the timer included.
    /// </summary>
    public void DOAttack(bool isAttack)
    {
        if (m_Sprite == null || !EngineObject.IsAlive(m_Sprite))
        {
            return;
        }

        _hitLook.Set(isAttack, m_Sprite, m_AttackDuration);
    }

    public void OnPointerDown(PointerEventData eventData) => OnSelect?.Invoke();

    protected override void Update()
    {
        if (m_Way == null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (m_State == MoveState.Move)
        {
            Advance(dt);
            // Stepped only in the Move state, so a pause freezes a half-done turn, and Play or
            // Continue lets it finish.
            _turn.Step(Transform, dt);
        }
        else if (m_State == MoveState.Wait)
        {
            // During the wait the target stays where the elapsed seconds placed it. Time beyond
            // the end of the wait is dropped, not turned into motion.
            m_WaitSeconds -= dt;
            if (m_WaitSeconds <= 0)
            {
                OnShow?.Invoke();
                SetState(MoveState.Move);
            }
        }

        // Counted in every state, so the hit look of a paused target still ends.
        if (_hitLook.Step(dt))
        {
            DOAttack(false);
        }
    }

    protected override void OnDisable()
    {
        m_MoveIndex = 0;
        m_Speed = 0;
        m_Way = null;
        m_Direction = Vector3.Zero;
        _turn.Reset();
        m_State = MoveState.None;
        Transform.LocalScale = Vector3.One;
        DOAttack(false);
        // DOAttack returns early without a live sprite, so the flag and the timer are cleared here
        // in any case.
        _hitLook.Reset();
        // The next Init reads this X as the unmirrored one. Left at -0.3, it would be taken for
        // the original and mirrored to 0.3.
        if (m_ChildTransform != null && EngineObject.IsAlive(m_ChildTransform))
        {
            m_ChildTransform.LocalPosition = m_ChildTransform.LocalPosition with { X = m_OriginalChildPosX };
        }
    }

    /// <summary>Finds the paths and works out the stretches and speeds; false after an error line.</summary>
    private bool SetUpPaths(string firstPathID, string circlePathId)
    {
        var table = WayPointsCfg.Instance;
        m_FirstWay = table?.GetWay(firstPathID);
        m_CircleWay = table?.GetWay(circlePathId);
        m_Way = m_FirstWay;
        m_InFirstWay = true;
        if (table == null)
        {
            return false;
        }

        // The ten boundaries below are the two ends of the circle plus two for each slice, so
        // exactly four slices fit.
        if (_slowDownSlices == null || _slowDownSlices.Length != 4)
        {
            Debug.LogError("Not initialized SlowDownSlices, please check it first.");
            return false;
        }

        if (m_CircleWay == null)
        {
            Debug.LogError("Not initialized CircleWay, please check it first.");
            return false;
        }

        if (m_FirstWay == null)
        {
            Debug.LogError("Not initialized FirstWay, please check it first.");
            return false;
        }

        if (!PathWalk.Travellable(m_FirstWay) || !PathWalk.Travellable(m_CircleWay))
        {
            Debug.LogError("CurvyMove.Init : a path has fewer than two points - " + (PathWalk.Travellable(m_FirstWay) ? circlePathId : firstPathID));
            return false;
        }

        // The stretches must follow each other round the circle, or a lap would not add up.
        int n = m_CircleWay.Points.Count;
        // Boundaries of the nine stretches, as point indices. Slices 3 to 5 and 8 to 10 give 0, 3,
        // 5, 8, 10 and so on up to the last point.
        Span<int> b = stackalloc int[10];
        b[0] = 0;
        b[9] = n - 1;
        for (int k = 0; k < 4; k++)
        {
            var slice = _slowDownSlices[k];
            // A start of 0 is refused, so segment 0 is never slow and NextPoint can enter the
            // circle at the normal speed.
            if (slice == null || slice.StartIndex == 0 || slice.EndIndex < slice.StartIndex)
            {
                Debug.LogError("Slice config error!!!");
                return false;
            }

            b[(2 * k) + 1] = slice.StartIndex;
            b[(2 * k) + 2] = slice.EndIndex;
        }

        for (int j = 0; j < 9; j++)
        {
            // Equal neighbours pass and make a stretch of length 0. The last pair also keeps the
            // indices inside the path: with 20 points an end index of 20 is refused, being above
            // 19.
            if (b[j] > b[j + 1])
            {
                Debug.LogError("Slice config error!!!");
                return false;
            }
        }

        // The negated comparison refuses NaN as well as 0 and negative values.
        if (!(m_FirstWayTotalSeconds > 0) || !(m_SlowDownTotalSeconds > 0))
        {
            Debug.LogError("CurvyMove.Init : the seconds of the entry path and of the slow stretches must be above 0");
            return false;
        }

        if (!(m_CircleWayTotalSeconds - m_SlowDownTotalSeconds > 0))
        {
            Debug.LogError("Normal Duration Equals Zero!!!");
            return false;
        }

        float s = 0;
        for (int k = 0; k < 4; k++)
        {
            _slowDownSlices[k].Length = SliceLength(_slowDownSlices[k].StartIndex, _slowDownSlices[k].EndIndex, m_CircleWay);
            s += _slowDownSlices[k].Length;
        }

        if (!(s > 0) || !(m_CircleWay.Length - s > 0))
        {
            // A speed of 0 would give the stretches no duration and the lap no value.
            Debug.LogError("CurvyMove.Init : the slow stretches and the rest of the circle must both have a length above 0");
            return false;
        }

        // Each speed is a length over its share of the lap time. With the default 40 and 24
        // seconds, a circle of length 100 with 36 of it slow gives 36 / 24 = 1.5 for the slow
        // stretches and 64 / 16 = 4 for the rest.
        m_SlowSpeed = s / m_SlowDownTotalSeconds;
        m_NormalSpeed = (m_CircleWay.Length - s) / (m_CircleWayTotalSeconds - m_SlowDownTotalSeconds);
        // Init can run more than once on the same object, and old stretches would add to the lap.
        m_TotalSliceList.Clear();
        for (int j = 0; j < 9; j++)
        {
            // Stretch 1 lies between boundaries 1 and 2, the first slice's start and end, so the
            // odd ones are slow.
            bool slow = j % 2 == 1;
            float length = SliceLength(b[j], b[j + 1], m_CircleWay);
            m_TotalSliceList.Add(new CurvySlice
            {
                StartIndex = b[j],
                EndIndex = b[j + 1],
                SlowDown = slow,
                Length = length,
                Duration = length / (slow ? m_SlowSpeed : m_NormalSpeed),
            });
        }

        return true;
    }

    /// <summary>The x-y length from point <paramref name="i"/> to point <paramref name="e"/>; 0 when they are the same point.</summary>
    private static float SliceLength(int i, int e, Way w)
    {
        float sum = 0;
        for (int k = i; k < e; k++)
        {
            sum += w.SegmentLength(k);
        }

        return sum;
    }

    /// <summary>
    /// Turns seconds of life into a path and a share of its length. With an entry of 5 seconds, 2
    /// seconds give 0.4 of the entry path, and a negative time gives its first point. m_Way and
    /// m_InFirstWay must be set before PlaceAt, which reads them.
    /// </summary>
    private void SetPassTime(float seconds)
    {
        if (seconds < m_FirstWayTotalSeconds)
        {
            m_Way = m_FirstWay;
            m_InFirstWay = true;
            ChangeCurvyMoveState(CurvyMoveState.None);
            PlaceAt(seconds / m_FirstWayTotalSeconds);
            return;
        }

        m_Way = m_CircleWay;
        m_InFirstWay = false;
        float since = seconds - m_FirstWayTotalSeconds;
        // Takes off the whole laps. With the default 5 and 40 seconds, a life of 97 seconds leaves
        // 92 on the circle; two laps go and t is 12.
        float t = since - (m_CircleWayTotalSeconds * MathF.Truncate(since / m_CircleWayTotalSeconds));
        float progress = CircleProgress(t, out bool slow);
        // A first choice by time; PlaceAt ends in CheckTravelState, which settles the state by the
        // point index.
        ChangeCurvyMoveState(slow ? CurvyMoveState.SlowDown : CurvyMoveState.Normal);
        PlaceAt(progress);
    }

    /// <summary>
    /// Turns seconds into the lap into a share of the circle's length, which is not linear because
    /// the stretches differ in speed. Finished stretches add their whole length and the current one
    /// its part: lengths 8 and 3, lasting 2 seconds each, put t = 3 at 8 + 1.5 = 9.5.
    /// </summary>
    private float CircleProgress(float t, out bool slow)
    {
        slow = false;
        if (t <= 0)
        {
            return 0;
        }

        float sum = 0;
        for (int j = 0; j < m_TotalSliceList.Count; j++)
        {
            var slice = m_TotalSliceList[j];
            if (t <= 0)
            {
                // The time ran out exactly at a boundary, so the stretch just finished gives the
                // state. The index j - 1 is valid, as t was above 0 when the loop began.
                slow = m_TotalSliceList[j - 1].SlowDown;
                break;
            }

            if (slice.Duration <= t)
            {
                sum += slice.Length;
                t -= slice.Duration;
            }
            else
            {
                sum += slice.Length * t / slice.Duration;
                t = 0;
                slow = slice.SlowDown;
            }
        }

        return sum / m_CircleWay!.Length;
    }

    private void PlaceAt(float p)
    {
        var points = m_Way!.Points;
        // Needed for a share of about 0 or below, where SetProgress sets the segment but leaves
        // the position alone.
        Transform.LocalPosition = new Vector3(points[0].X, points[0].Y, m_OffsetZ);
        m_LastPosition = PathWalk.Xy(points[0]);
        m_NextPosition = PathWalk.Xy(points[m_MoveIndex + 1 < points.Count ? m_MoveIndex + 1 : 1]);
        SetProgress(p);
    }

    private void SetProgress(float p)
    {
        if (p <= 0.000001f)
        {
            m_MoveIndex = 0;
            m_LastPosition = PathWalk.Xy(m_Way!.Points[0]);
            m_NextPosition = PathWalk.Xy(m_Way.Points[1]);
        }
        else
        {
            // The path is asked for a distance, not a share: 0.4 of a length of 50 is 20.
            PathWalk.At(m_Way!, m_Way!.Length * p, out m_MoveIndex, out m_LastPosition, out m_NextPosition, out var at);
            Transform.LocalPosition = new Vector3(at, m_OffsetZ);
        }

        CheckTravelState();
    }

    /// <summary>
    /// Has to run after a change of path or of m_MoveIndex, since the speed and the animation
    /// follow from them.
    /// </summary>
    private void CheckTravelState()
    {
        if (m_InFirstWay || m_Way != m_CircleWay)
        {
            ChangeCurvyMoveState(CurvyMoveState.None);
            return;
        }

        foreach (var slice in _slowDownSlices!)
        {
            if (slice.StartIndex <= m_MoveIndex && m_MoveIndex <= slice.EndIndex)
            {
                ChangeCurvyMoveState(CurvyMoveState.SlowDown);
                return;
            }
        }

        ChangeCurvyMoveState(CurvyMoveState.Normal);
    }

    /// <summary>
    /// Keeps the state, the movement speed and the animator speed in step, so the state should not
    /// be set elsewhere. The default case reads m_FirstWay, which SetUpPaths must have found.
    /// </summary>
    private void ChangeCurvyMoveState(CurvyMoveState state)
    {
        m_CurvyMoveState = state;
        switch (state)
        {
            case CurvyMoveState.SlowDown:
                m_Speed = m_SlowSpeed;
                Debug.Log("Slow Down ...");
                break;
            case CurvyMoveState.Normal:
                m_Speed = m_NormalSpeed;
                break;
            default:
                m_Speed = m_FirstWay!.Length / m_FirstWayTotalSeconds;
                break;
        }

        ApplyAnimatorSpeed();
    }

    private void ApplyAnimatorSpeed()
    {
        if (m_Animator != null && EngineObject.IsAlive(m_Animator))
        {
            m_Animator.Speed = m_CurvyMoveState == CurvyMoveState.SlowDown ? SlowAnimatorSpeed : 1;
        }
    }

    private void Advance(float dt)
    {
        var p = Transform.LocalPosition;
        // Arrival is measured from the segment's start, so a target at or past the end has
        // arrived, and a segment of length 0 is left at once. The frame that arrives only switches
        // segments; the next one moves.
        if ((new Vector2(p.X, p.Y) - m_LastPosition).LengthSquared() >= m_SquareLength)
        {
            NextPoint();
            return;
        }

        Transform.LocalPosition = PathWalk.StepTo(p, m_Direction * dt * m_Speed, m_NextPosition);
    }

    private void NextPoint()
    {
        var points = m_Way!.Points;
        int i = m_MoveIndex + 1;
        // The last segment starts at point Count - 2. With 4 points, index 2 gives i = 3, which is
        // not below 3, so the path is done.
        if (i < points.Count - 1)
        {
            m_MoveIndex = i;
            SetSegment(PathWalk.Xy(points[i]), PathWalk.Xy(points[i + 1]));
            if (m_EnabledRotate && m_RotationMode == RotationMode.FullAngle)
            {
                _turn.Start(Transform, GetRotation(m_Direction));
            }
        }
        else
        {
            // Onto the circle (or round it again) from where the target stands: its first
            // segment runs from here to the circle's point 1, the same for every player.
            m_Way = m_CircleWay;
            m_InFirstWay = false;
            m_MoveIndex = 0;
            var here = Transform.LocalPosition;
            SetSegment(new Vector2(here.X, here.Y), PathWalk.Xy(m_CircleWay!.Points[1]));
            m_Speed = m_NormalSpeed;
            FaceNow();
        }

        CheckTravelState();
    }

    private void SetSegment(Vector2 last, Vector2 next)
    {
        m_LastPosition = last;
        m_NextPosition = next;
        m_SquareLength = (next - last).LengthSquared();
        m_Direction = PathWalk.Direction(last, next);
    }

    private void FaceNow()
    {
        if (m_EnabledRotate && m_RotationMode == RotationMode.FullAngle)
        {
            // A turn still running would overwrite the new angle in its next step, so it is
            // dropped first.
            _turn.Reset();
            Transform.EulerAngles = new Vector3(0, 0, GetRotation(m_Direction));
        }
    }

    private void SetState(MoveState state)
    {
        // Asking for the current state again must not touch the remembered one: after two calls of
        // Pause, Continue still finds Move.
        if (state != m_State)
        {
            m_OldState = m_State;
        }

        m_State = state;
    }
}
