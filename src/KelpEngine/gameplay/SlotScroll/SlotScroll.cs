using System.Globalization;
using System.Numerics;

using KelpEngine.PLink;

using Vireo.Core;
using Vireo.Scene;

namespace Tarn.SlotScroll;

/// <summary>
/// One reel of a slot game: a column of equal cells copied from a template that scrolls down,
/// wraps round, and after a start, a change to the running speed, a number of turns and a
/// slow-down comes to rest with the chosen cell in the middle. The Lua logic builds it
/// (<see cref="SetData"/>), fills the cells (<see cref="OnEnableGrid"/>), starts a roll
/// (<see cref="Scroll"/>) and hears its end (<see cref="OnRollEnd"/>).
/// </summary>
public sealed class SlotScroll : Behaviour
{
    private readonly List<SlotScrollGrid> _gridList = [];
    private float _bottomClamp;
    private float _speed = -1500f;
    private float _idleSpeed = -200f;
    private float _accSpeed;
    private int _circleCnt;
    private float _stepElapsedTime;
    private int _targetIndex;
    private int _count = 10;
    private int _curIndex;
    private MoveStep _step = MoveStep.None;
    private SlotScrollMoveDirection _moveDirection;

    public enum MoveStep
    {
        None = 0,
        Initial = 1,
        SpeedUp = 2,
        Idle = 3,
        Slowdown = 4,
    }

    /// <summary>The cell every copy is made from: a <see cref="SlotScrollGrid"/> with an element table whose element 1 is a text.</summary>
    public SceneObject? GridTemplate { get; set; }

    public float GridWidth { get; set; }

    /// <summary>The height of one cell, in the reel's local units.</summary>
    public float GridHeight { get; set; }

    /// <summary>Seconds of the start at <see cref="InitSpeed"/>.</summary>
    public float UniformDuration { get; set; } = 2f;

    public float InitSpeed { get; set; } = -1000f;

    /// <summary>Seconds the running speed takes for <see cref="CircleCount"/> full turns.</summary>
    public float IdleDuration { get; set; } = 1f;

    /// <summary>Seconds of the change from the start speed to the running speed.</summary>
    public float SpeedUpDuration { get; set; } = 2f;

    public int CircleCount { get; set; } = 2;

    /// <summary>Heard once the roll has come to rest.</summary>
    public Action? OnRollEnd { get; set; }

    /// <summary>Heard for each cell as it is made, in index order: its index and element table.</summary>
    public Action<int, PrefabLink?>? OnEnableGrid { get; set; }

    public MoveStep Step => _step;

    public float Speed => _speed;

    public float IdleSpeed => _idleSpeed;

    public float BottomClamp => _bottomClamp;

    /// <summary>Kept for the scenes that set it; the motion reads only the wrap line below.</summary>
    public float TopClamp { get; set; }

    public int Count => _count;

    public int CurIndex => _curIndex;

    public SlotScrollMoveDirection MoveDirection => _moveDirection;

    /// <summary>The cells in index order.</summary>
    public IReadOnlyList<SlotScrollGrid> Grids => _gridList;

    public void SetData(int count)
    {
        if (count <= 0)
        {
            return;
        }

        _count = count;
        _moveDirection = SlotScrollMoveDirection.UpToBottom;
        _bottomClamp = (1 - count) / 2 * GridHeight;

        // With one or two cells the line would sit at the middle, and a cell reaching the middle
        // would be sent up before the roll could see it arrive.
        if (count < 3)
        {
            _bottomClamp = -GridHeight;
        }

        _accSpeed = 0;
        _curIndex = 0;
        CreateGrids(count);

        // With no time for the turns the running speed is the start speed.
        _idleSpeed = IdleDuration > 0 ? -(count * GridHeight * CircleCount) / IdleDuration : InitSpeed;
    }

    public void Scroll(int index)
    {
        // Before the first SetData there are no cells to roll.
        if (index < 0 || index >= _gridList.Count)
        {
            return;
        }

        _curIndex = 0;
        _speed = InitSpeed;
        _stepElapsedTime = 0;
        _accSpeed = 0;
        _targetIndex = index;
        _circleCnt = -1;
        ArrangeGrids();
        ChangeStep(MoveStep.Initial);
    }

    public void Clear()
    {
        _step = MoveStep.None;
        DestroyGrids();
        _speed = 0;
        _accSpeed = 0;
        _curIndex = 0;
        _count = 0;
    }

    protected override void FixedStep()
    {
        if (_step == MoveStep.None || _gridList.Count == 0)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        int n = _gridList.Count;
        _stepElapsedTime += dt;
        switch (_step)
        {
            case MoveStep.Initial:
                if (_stepElapsedTime >= UniformDuration)
                {
                    ChangeStep(MoveStep.SpeedUp);
                }

                break;
            case MoveStep.SpeedUp:
                if (_speed >= _idleSpeed)
                {
                    ChangeStep(MoveStep.Idle);
                }

                break;
            case MoveStep.Idle:
                if (_targetIndex == Mod(_curIndex + n - 3, n))
                {
                    _circleCnt++;
                    if (_circleCnt > CircleCount)
                    {
                        ChangeStep(MoveStep.Slowdown);
                    }
                }

                break;
            case MoveStep.Slowdown:
                if (_gridList[_targetIndex].Transform.LocalPosition.Y <= 0)
                {
                    ChangeStep(MoveStep.None);
                    OnRollEnd?.Invoke();
                    ArrangeGrids();
                }

                break;
        }

        Move(dt);
    }

    private void Move(float dt)
    {
        // The roll's end may have cleared or rebuilt the reel.
        int n = _gridList.Count;
        if (n == 0)
        {
            return;
        }

        _speed += _accSpeed * dt;
        if (_speed >= 0)
        {
            _speed = -60f;
            _accSpeed = 0;
        }

        float half = 0.5f * GridHeight;
        for (int i = 0; i < n; i++)
        {
            var t = _gridList[i].Transform;
            var p = t.LocalPosition;
            p.Y += _speed * dt;
            t.LocalPosition = p;
            if (p.Y >= -half && p.Y <= half)
            {
                _curIndex = i;
            }
        }

        for (int i = 0; i < n; i++)
        {
            var t = _gridList[i].Transform;
            if (t.LocalPosition.Y <= _bottomClamp)
            {
                float topY = _gridList[TopIndex(n)].Transform.LocalPosition.Y;
                t.LocalPosition = new Vector3(t.LocalPosition.X, topY + GridHeight, t.LocalPosition.Z);
            }
        }
    }

    private void ChangeStep(MoveStep step)
    {
        if (step == _step)
        {
            return;
        }

        _step = step;
        switch (step)
        {
            case MoveStep.None:
                _speed = 0;
                _accSpeed = 0;
                _curIndex = _targetIndex;
                _circleCnt = 0;
                break;
            case MoveStep.SpeedUp:
                if (SpeedUpDuration > 0)
                {
                    _accSpeed = (_idleSpeed - _speed) / SpeedUpDuration;
                }
                else
                {
                    // No time for the change: the running speed at once.
                    _speed = _idleSpeed;
                    _accSpeed = 0;
                }

                _stepElapsedTime = 0;
                break;
            case MoveStep.Idle:
                _stepElapsedTime = 0;
                _accSpeed = 0;
                break;
            case MoveStep.Slowdown:
                _accSpeed = -_speed * 0.25f;
                break;
        }
    }

    private void CreateGrids(int count)
    {
        DestroyGrids();
        if (GridTemplate == null || !EngineObject.IsAlive(GridTemplate))
        {
            return;
        }

        GridTemplate.SetActive(true);
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(GridTemplate);
            var grid = copy.GetComponent<SlotScrollGrid>() ?? copy.AddComponent<SlotScrollGrid>();
            grid.Index = i;
            _gridList.Add(grid);
            copy.Transform.SetParent(Transform, false);
            copy.Name = i.ToString(CultureInfo.InvariantCulture);
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
            OnEnableGrid?.Invoke(i, grid.GetPrefabLink());
        }

        GridTemplate.SetActive(false);
        ArrangeGrids();
    }

    private void DestroyGrids()
    {
        foreach (var grid in _gridList)
        {
            if (EngineObject.IsAlive(grid))
            {
                EngineObject.Destroy(grid.SceneObject);
            }
        }

        _gridList.Clear();
    }

    private void ArrangeGrids()
    {
        int n = _gridList.Count;
        if (n == 0)
        {
            return;
        }

        int half = n / 2;
        int top = TopIndex(n);
        for (int i = 0; i < n; i++)
        {
            _gridList[i].Transform.LocalPosition = new Vector3(0, (half * GridHeight) - (Mod(i - top + n, n) * GridHeight), 0);
        }
    }

    private int TopIndex(int n) => Mod(Mod(_curIndex + ((n - 1) / 2), n) + 1, n);

    // C#'s % keeps the sign of the left side; a reel needs the index within 0 .. n - 1.
    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
