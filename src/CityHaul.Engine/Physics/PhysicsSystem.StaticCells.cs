using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace CityHaul.Engine.Physics;

/// <summary>
/// Static bodies far from everything that moves are kept out of the broadphase tree, so the tree a wheel's ray
/// or a body's pair search walks holds about as many leaves in a large world as in a small one.
/// <para>
/// Small static bodies (a solid collider no wider than a cell) are filed in square cells of
/// <see cref="StaticCellSize"/> metres. A cell's bodies are in the tree while a body with a rigidbody is within
/// <see cref="StaticCellReach"/> cells of it (checked before every step, after transforms are pushed), or while
/// a query asked for it in the last <see cref="StaticCellGraceSteps"/> steps: every ray cast and overlap query
/// first brings in the cells its box touches, so a query anywhere sees what it would see with every body in the
/// tree. A cell out of use for the grace is taken out again. Large bodies (the ground), static triggers, mesh
/// colliders and static bodies that were ever moved stay in the tree.
/// </para>
/// Taking a body out removes its shapes from its Jitter body and keeps them; nothing is made or dropped.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Edge of a static cell in metres.</summary>
    public const float StaticCellSize = 64f;

    /// <summary>Cells each side of a moving body's cell whose static bodies are in the tree.</summary>
    public const int StaticCellReach = 2;

    /// <summary>Steps a cell stays in the tree after the last body nearby or query left it.</summary>
    public const int StaticCellGraceSteps = 120;

    private readonly Dictionary<long, StaticCell> _cells = [];
    // Cells no longer near any moving body nor asked for by a query: taken out once their grace is over.
    private readonly List<StaticCell> _idleCells = [];
    private int _cellMinX = int.MaxValue, _cellMaxX = int.MinValue, _cellMinZ = int.MaxValue, _cellMaxZ = int.MinValue;

    /// <summary>Keeps every static body in the tree (the world as it was before cells); for comparisons.</summary>
    public bool KeepAllStatics
    {
        get => _keepAllStatics;
        set
        {
            _keepAllStatics = value;
            if (value) foreach (var cell in _cells.Values) BringIn(cell);
        }
    }

    private bool _keepAllStatics;

    /// <summary>Static bodies filed in cells, and how many of them are out of the tree now.</summary>
    public (int Filed, int Out) StaticCellCounts
    {
        get
        {
            int filed = 0, parked = 0;
            foreach (var cell in _cells.Values)
            {
                filed += cell.Bodies.Count;
                if (!cell.InTree) parked += cell.Bodies.Count;
            }
            return (filed, parked);
        }
    }

    internal sealed class StaticCell(long key)
    {
        public readonly long Key = key;
        public readonly List<PhysicsBody> Bodies = [];
        /// <summary>Moving bodies whose reach covers the cell.</summary>
        public int Movers;
        public int LastUsedStep;
        public bool InTree = true;
        public bool Idle;
    }

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private static int CellOf(float v) => (int)MathF.Floor(v / StaticCellSize);

    /// <summary>After a static body's shapes were (re)built: files it in its cell, or keeps it in the tree for good.</summary>
    private void FileStatic(PhysicsBody b)
    {
        UnfileStatic(b);
        if (!Parkable(b, out var box)) return;
        var centre = (box.Min + box.Max) * 0.5f;
        int x = CellOf(centre.X), z = CellOf(centre.Z);
        _cellMinX = Math.Min(_cellMinX, x);
        _cellMaxX = Math.Max(_cellMaxX, x);
        _cellMinZ = Math.Min(_cellMinZ, z);
        _cellMaxZ = Math.Max(_cellMaxZ, z);
        var cell = GetCell(x, z);
        b.Cell = cell;
        b.CellSlot = cell.Bodies.Count;
        cell.Bodies.Add(b);
        // A new cell nobody is near starts idle: out of the tree after its grace, as any other.
        if (!cell.InTree) TakeOut(b);
        else if (cell.Movers == 0) MarkIdle(cell);
    }

    private bool Parkable(PhysicsBody b, out JBoundingBox box)
    {
        box = default;
        if (b.NeverPark || b.Colliders.Count != 1) return false;
        var c = b.Colliders[0];
        if (c.IsTrigger || c is not PrimitiveCollider) return false;
        var h = b.Handle;
        if (h.Shapes.Count == 0) return false;
        var orientation = h.Orientation;
        var position = h.Position;
        bool first = true;
        foreach (var s in h.Shapes)
        {
            s.CalculateBoundingBox(in orientation, in position, out var sb);
            box = first ? sb : JBoundingBox.CreateMerged(box, sb);
            first = false;
        }
        var size = box.Max - box.Min;
        return size.X <= StaticCellSize && size.Z <= StaticCellSize;
    }

    /// <summary>Takes a static body off its cell's list; with <paramref name="putBack"/> its shapes are in the tree afterwards.</summary>
    private void UnfileStatic(PhysicsBody b, bool putBack = true)
    {
        var cell = b.Cell;
        if (cell == null) return;
        if (putBack) PutBack(b);
        b.OutOfTree = false;
        int last = cell.Bodies.Count - 1;
        var moved = cell.Bodies[last];
        cell.Bodies[b.CellSlot] = moved;
        moved.CellSlot = b.CellSlot;
        cell.Bodies.RemoveAt(last);
        b.Cell = null;
        b.CellSlot = -1;
    }

    /// <summary>A static body someone moved: it stays in the tree from now on (it may move on).</summary>
    private void PinStatic(PhysicsBody b)
    {
        b.NeverPark = true;
        UnfileStatic(b);
    }

    private StaticCell GetCell(int x, int z)
    {
        long key = CellKey(x, z);
        ref var cell = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, key, out bool known);
        if (!known)
        {
            cell = new StaticCell(key) { LastUsedStep = _stepIndex };
            foreach (var m in _movers)
                if (m.HasMoverCell && Math.Abs(m.MoverCellX - x) <= StaticCellReach && Math.Abs(m.MoverCellZ - z) <= StaticCellReach) cell.Movers++;
        }
        return cell!;
    }

    /// <summary>Before a step: moving bodies that changed cell bring in the cells round them; idle cells past their grace go out.</summary>
    private void UpdateStaticCells()
    {
        if (_cells.Count == 0) return;
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            var p = m.Handle.Position;
            int x = CellOf(p.X), z = CellOf(p.Z);
            if (m.HasMoverCell && x == m.MoverCellX && z == m.MoverCellZ) continue;
            if (m.HasMoverCell) Reach(m.MoverCellX, m.MoverCellZ, -1);
            m.HasMoverCell = true;
            m.MoverCellX = x;
            m.MoverCellZ = z;
            Reach(x, z, +1);
        }
        if (_keepAllStatics) return;
        for (int i = _idleCells.Count - 1; i >= 0; i--)
        {
            var cell = _idleCells[i];
            if (cell.Movers > 0 || _stepIndex - cell.LastUsedStep <= StaticCellGraceSteps)
            {
                if (cell.Movers > 0) DropIdle(i);
                continue;
            }
            DropIdle(i);
            TakeOut(cell);
        }
    }

    private void DropIdle(int i)
    {
        _idleCells[i].Idle = false;
        int last = _idleCells.Count - 1;
        _idleCells[i] = _idleCells[last];
        _idleCells.RemoveAt(last);
    }

    /// <summary>A moving body's reach over the cells round (x, z), added or taken away.</summary>
    private void Reach(int x, int z, int delta)
    {
        for (int dx = -StaticCellReach; dx <= StaticCellReach; dx++)
            for (int dz = -StaticCellReach; dz <= StaticCellReach; dz++)
            {
                if (!_cells.TryGetValue(CellKey(x + dx, z + dz), out var cell)) continue;
                cell.Movers += delta;
                if (cell.Movers > 0) BringIn(cell);
                else
                {
                    cell.LastUsedStep = _stepIndex;
                    MarkIdle(cell);
                }
            }
    }

    /// <summary>A moving body leaves the world: its reach goes with it.</summary>
    private void ForgetMoverCell(PhysicsBody m)
    {
        if (!m.HasMoverCell) return;
        m.HasMoverCell = false;
        Reach(m.MoverCellX, m.MoverCellZ, -1);
    }

    private void MarkIdle(StaticCell cell)
    {
        if (cell.Idle) return;
        cell.Idle = true;
        _idleCells.Add(cell);
    }

    /// <summary>Brings into the tree every cell the box touches, before a query walks it.</summary>
    private void BringInCells(in JBoundingBox box)
    {
        if (_cells.Count == 0) return;
        // A ray with no end reaches only as far as there are cells.
        int x0 = Math.Max(CellOf(Math.Max(box.Min.X, -1e7f)), _cellMinX), x1 = Math.Min(CellOf(Math.Min(box.Max.X, 1e7f)), _cellMaxX);
        int z0 = Math.Max(CellOf(Math.Max(box.Min.Z, -1e7f)), _cellMinZ), z1 = Math.Min(CellOf(Math.Min(box.Max.Z, 1e7f)), _cellMaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(CellKey(x, z), out var cell)) continue;
                cell.LastUsedStep = _stepIndex;
                if (cell.InTree) continue;
                BringIn(cell);
                if (cell.Movers == 0) MarkIdle(cell);
            }
    }

    private void BringIn(StaticCell cell)
    {
        if (cell.InTree) return;
        cell.InTree = true;
        foreach (var b in cell.Bodies) PutBack(b);
    }

    private void TakeOut(StaticCell cell)
    {
        if (!cell.InTree) return;
        cell.InTree = false;
        foreach (var b in cell.Bodies) TakeOut(b);
    }

    private static void TakeOut(PhysicsBody b)
    {
        if (b.OutOfTree) return;
        b.OutOfTree = true;
        var h = b.Handle;
        var shapes = b.Colliders[0].Shapes;
        for (int i = 0; i < shapes.Count; i++) h.RemoveShape(shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    private static void PutBack(PhysicsBody b)
    {
        if (!b.OutOfTree) return;
        b.OutOfTree = false;
        var h = b.Handle;
        var shapes = b.Colliders[0].Shapes;
        for (int i = 0; i < shapes.Count; i++) h.AddShape(shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }
}
