using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// What the building's walls hide from an eye, worked out on the floor plans: straight lines in plan from
/// the eye, stopped by wall cells, give the cells that can be seen, and whatever stands only on unseen cells
/// is left out of the frame (the rooms behind a corridor's walls). Storeys laid one over the other (layouts
/// of one grid) see into each other through the stairwell: a line crossing a stairwell cell goes on in the
/// storey below as well, one crossing a stair hall in the storey above. A doorway stops the lines while the
/// door in it stands shut (not while it swings); a doorway without a door never does. The same lines, cast
/// all round a lamp out to its reach, say which cells it can light: a lamp does not light the floor of the
/// room behind its wall, nor the corridor past its shut door.
/// </summary>
public sealed class BuildingSight : ISceneService, ISightOccluder
{
    /// <summary>Degrees between the lines cast from the eye: under two pixels of a wide view at 1280 across.</summary>
    public const float RayStepDegrees = 0.1f;
    /// <summary>Metres a box is widened by, so a face on the line between two cells belongs to both.</summary>
    const float Margin = 0.05f;
    /// <summary>What a cell is to a line of sight: walls and what lies outside stop it.</summary>
    const byte Wall = 0, Open = 1, Stairwell = 2, StairHall = 3, Outside = 4;

    Scene scene;
    readonly List<BuildingLayout> layouts = new();
    readonly List<Stack> stacks = new();
    bool stale = true;

    /// <summary>Layouts over one grid, lowest first, and which cells of each the last eye can see.</summary>
    sealed class Stack
    {
        public readonly List<BuildingLayout> Storeys = new();
        public Matrix4x4 ToLocal;
        public float CellSize;
        public int Columns, Rows;
        /// <summary>Per storey, per cell (rows from the near side): <see cref="Wall"/>, <see cref="Open"/>, ….</summary>
        public byte[][] Cells;
        /// <summary>Per storey, per cell: the room it is in, numbered across all storeys of all stacks (0: a wall).</summary>
        public int[][] Rooms;
        public bool[][] Seen, Grown;
        /// <summary>Per storey, what belongs to it: from under its floor slab to over its ceiling's (neighbours share a slab).</summary>
        public (float bottom, float top)[] Heights;
        /// <summary>Per storey, its rooms' own height: floor to ceiling, the slabs left out.</summary>
        public (float floor, float ceiling)[] Spaces;
        public bool Judges;
    }

    /// <summary>A door standing in a doorway cell of a storey, and whether it was shut when last looked at.</summary>
    sealed class DoorCell
    {
        public Stack Stack;
        public int Storey, Index;
        public Door Manual;
        public AutomaticDoor Automatic;
        public bool Shut;
    }

    readonly List<DoorCell> doors = new();
    // moves each time a door shuts or opens: what was worked out before is worked out again
    int doorChanges, lookedDoors = -1;

    /// <summary>Moves whenever what the walls hide or what a lamp lights may have changed (a door shut or opened, the plans changed).</summary>
    public int Changes => groupings + doorChanges;

    Vector3 lastEye = new(float.NaN);
    Matrix4x4 lastView;
    int looks;
    /// <summary>How often the cells seen were worked out (a still view works them out once).</summary>
    public int Looks => looks;

    public void Attach(Scene s) { scene = s; }

    public void Detach()
    {
        scene?.GetService<RenderWorld>().RemoveOccluder(this);
        layouts.Clear(); stacks.Clear();
    }

    /// <summary>Adds a storey's plan (its layout has been built).</summary>
    public void Add(BuildingLayout layout)
    {
        if (layouts.Contains(layout)) return;
        layouts.Add(layout);
        stale = true;
        scene?.GetService<RenderWorld>().AddOccluder(this);
    }

    public void Remove(BuildingLayout layout)
    {
        if (layouts.Remove(layout)) stale = true;
    }

    void Group()
    {
        stale = false;
        groupings++;
        lastEye = new Vector3(float.NaN);
        stacks.Clear();
        int roomsSoFar = 0;
        foreach (var l in layouts.Where(l => !l.SceneObject.IsDestroyed).OrderBy(l => l.SceneObject.Position.Y))
        {
            var o = l.SceneObject;
            // one grid: the same cells over each other, however high up
            var stack = stacks.FirstOrDefault(s =>
            {
                var first = s.Storeys[0];
                var d = o.Position - first.SceneObject.Position;
                return first.cellSize == l.cellSize && first.Columns == l.Columns && first.rows.Count == l.rows.Count
                       && MathF.Abs(d.X) < 1e-3f && MathF.Abs(d.Z) < 1e-3f && Quaternion.Dot(first.SceneObject.Rotation, o.Rotation) > 0.99999f;
            });
            if (stack == null)
            {
                Matrix4x4.Invert(o.LocalToWorld, out var inv);
                stack = new Stack { ToLocal = inv, CellSize = l.cellSize, Columns = l.Columns, Rows = l.rows.Count };
                stacks.Add(stack);
            }
            stack.Storeys.Add(l);
        }
        foreach (var s in stacks)
        {
            int n = s.Columns * s.Rows;
            s.Seen = s.Storeys.Select(_ => new bool[n]).ToArray();
            s.Grown = s.Storeys.Select(_ => new bool[n]).ToArray();
            s.Cells = s.Storeys.Select(l =>
            {
                var cells = new byte[n];
                for (int b = 0; b < s.Rows; b++)
                    for (int c = 0; c < s.Columns; c++)
                        cells[b * s.Columns + c] = l.CellAt(c, s.Rows - 1 - b) switch
                        {
                            '#' or '%' => Wall, ' ' => Outside, 'o' => Stairwell, 'S' => StairHall, _ => Open,
                        };
                return cells;
            }).ToArray();
            s.Rooms = s.Storeys.Select(l =>
            {
                var rooms = l.Rooms();
                var numbered = new int[n];
                int most = 0;
                for (int b = 0; b < s.Rows; b++)
                    for (int c = 0; c < s.Columns; c++)
                    {
                        int room = rooms[s.Rows - 1 - b, c];
                        most = Math.Max(most, room);
                        numbered[b * s.Columns + c] = room == 0 ? 0 : roomsSoFar + room;
                    }
                roomsSoFar += most;
                return numbered;
            }).ToArray();
            float baseY = s.Storeys[0].SceneObject.Position.Y;
            s.Heights = s.Storeys.Select(l =>
            {
                float y = l.SceneObject.Position.Y - baseY;
                return (y - l.slabThickness, y + l.wallHeight + l.slabThickness);
            }).ToArray();
            s.Spaces = s.Storeys.Select(l => (l.SceneObject.Position.Y - baseY, l.SceneObject.Position.Y - baseY + l.wallHeight)).ToArray();
        }
        FindDoors();
    }

    /// <summary>Each door of the scene in the doorway cell it stands in (a door standing in none is left alone).</summary>
    void FindDoors()
    {
        doors.Clear();
        if (scene == null) return;
        foreach (var d in scene.FindComponents<Door>(includeInactive: true)) Place(new DoorCell { Manual = d }, d.SceneObject);
        foreach (var d in scene.FindComponents<AutomaticDoor>(includeInactive: true)) Place(new DoorCell { Automatic = d }, d.SceneObject);
    }

    void Place(DoorCell door, SceneObject o)
    {
        foreach (var s in stacks)
        {
            // a door stands on its doorway's floor: a little above it is the storey it is on
            var local = Vector3.Transform(o.Position + new Vector3(0, 0.5f, 0), s.ToLocal);
            int storey = StoreyOf(s, local.Y);
            int col = (int)MathF.Floor(local.X / s.CellSize), row = (int)MathF.Floor(local.Z / s.CellSize);
            if (storey < 0 || col < 0 || row < 0 || col >= s.Columns || row >= s.Rows) continue;
            int index = row * s.Columns + col;
            if (s.Storeys[storey].CellAt(col, s.Rows - 1 - row) != 'd') continue;
            door.Stack = s; door.Storey = storey; door.Index = index;
            doors.Add(door);
            return;
        }
    }

    /// <summary>Makes each doorway whose door stands shut stop the lines, and opens it again once the door moves.</summary>
    void UpdateDoors()
    {
        bool changed = false;
        foreach (var d in doors)
        {
            bool shut = d.Manual != null
                ? Standing(d.Manual.SceneObject) && !d.Manual.IsOpen && !Swinging(d.Manual.m_doorAnimation)
                : Standing(d.Automatic.SceneObject) && d.Automatic.State == 0 && !Swinging(d.Automatic.m_doorAnimation);
            if (shut == d.Shut) continue;
            d.Shut = shut;
            d.Stack.Cells[d.Storey][d.Index] = shut ? Wall : Open;
            changed = true;
        }
        if (changed) doorChanges++;
    }

    static bool Standing(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;
    static bool Swinging(ClipPlayer clips) => clips != null && clips.IsPlaying();

    public void Look(Vector3 eye, Matrix4x4 viewProjection)
    {
        if (stale) Group();
        UpdateDoors();
        if (eye == lastEye && viewProjection == lastView && lookedDoors == doorChanges) return;
        lastEye = eye; lastView = viewProjection; lookedDoors = doorChanges;
        looks++;
        var (from, to) = Wedge(eye, viewProjection);
        foreach (var s in stacks) Look(s, eye, from, to);
    }

    public bool Hides(Vector3 lo, Vector3 hi)
    {
        foreach (var s in stacks)
        {
            if (!s.Judges) continue;
            // on this building's storeys and seen nowhere there: hidden (another building cannot show it)
            if (Seen(s, lo, hi, out bool judged) || !judged) return false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The directions in plan the view takes in, as angles (radians) from and to: the eye is the apex of the
    /// view, so they are the directions of the far plane's corners; all round when the view looks so steeply
    /// up or down that the far plane spreads round the eye.
    /// </summary>
    static (float from, float to) Wedge(Vector3 eye, Matrix4x4 viewProjection)
    {
        const float all = MathF.PI;
        if (!Matrix4x4.Invert(viewProjection, out var inv)) return (-all, all);
        Span<Vector2> corner = stackalloc Vector2[4];
        var mean = Vector2.Zero;
        for (int i = 0; i < 4; i++)
        {
            var clip = Vector4.Transform(new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, 1, 1), inv);
            if (MathF.Abs(clip.W) < 1e-9f) return (-all, all);
            var p = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            corner[i] = new Vector2(p.X - eye.X, p.Z - eye.Z);
            if (corner[i].LengthSquared() < 1e-6f) return (-all, all);
            mean += Vector2.Normalize(corner[i]);
        }
        if (mean.LengthSquared() < 1e-6f) return (-all, all);
        float centre = MathF.Atan2(mean.Y, mean.X), lo = 0, hi = 0;
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Atan2(corner[i].Y, corner[i].X) - centre;
            if (a > MathF.PI) a -= MathF.Tau;
            if (a < -MathF.PI) a += MathF.Tau;
            lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
        }
        // the far plane's corners on either side of the eye, or the eye within their reach: all round
        if (hi - lo > MathF.PI * 0.9f || Inside(corner)) return (-all, all);
        float margin = 2f * MathUtil.Deg2Rad;
        return (centre + lo - margin, centre + hi + margin);
    }

    /// <summary>Whether the origin (the eye) lies within the quad of the far corners (in the order the loop above gives them).</summary>
    static bool Inside(Span<Vector2> c)
    {
        // corners 0,1,3,2 go round the quad
        Span<int> round = stackalloc int[] { 0, 1, 3, 2 };
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[round[i]]; var b = c[round[(i + 1) % 4]];
            float cross = a.X * b.Y - a.Y * b.X;
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    public int RegionOf(Vector3 lo, Vector3 hi)
    {
        if (stale) Group();
        foreach (var s in stacks)
        {
            // a piece's faces lie on its room's edges: narrowed a little, it stands on its room's cells alone
            // (a lone face flat on a wall's side stands on none and merges as before)
            if (!Footprint(s, lo, hi, -Margin, out var c0, out var c1, out var b0, out var b1, out float y0, out float y1)) continue;
            int region = 0;
            for (int k = 0; k < s.Storeys.Count; k++)
            {
                if (!Within(s, k, y0, y1)) continue;
                var rooms = s.Rooms[k];
                for (int b = b0; b <= b1; b++)
                    for (int c = c0; c <= c1; c++)
                    {
                        // the walls round a room are no room's
                        int room = rooms[b * s.Columns + c];
                        if (room == 0) continue;
                        if (region != 0 && room != region) return 0;
                        region = room;
                    }
            }
            if (region != 0) return region;
        }
        return 0;
    }

    /// <summary>The cells under a box (widened by a margin, or narrowed by a negative one) and its height, in a stack's frame; false when it reaches off the plan.</summary>
    static bool Footprint(Stack s, Vector3 lo, Vector3 hi, float margin, out int c0, out int c1, out int b0, out int b1, out float y0, out float y1)
    {
        // the box in the plan's own frame (its corners carried over, a box round them)
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), s.ToLocal);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        // never narrowed past its middle (a flat face stays where it is)
        var mid = (min + max) / 2;
        min = Vector3.Min(min - new Vector3(margin, 0, margin), mid); max = Vector3.Max(max + new Vector3(margin, 0, margin), mid);
        c0 = (int)MathF.Floor(min.X / s.CellSize); c1 = (int)MathF.Floor(max.X / s.CellSize);
        b0 = (int)MathF.Floor(min.Z / s.CellSize); b1 = (int)MathF.Floor(max.Z / s.CellSize);
        y0 = min.Y; y1 = max.Y;
        // partly off the plan: something outside the walls, not for the plan to judge
        return c0 >= 0 && b0 >= 0 && c1 < s.Columns && b1 < s.Rows;
    }

    /// <summary>Whether a height range reaches into a storey (a face on the line between two storeys belongs to the one it faces into).</summary>
    static bool Within(Stack s, int storey, float y0, float y1)
    {
        var (bottom, top) = s.Heights[storey];
        return y0 < top - 1e-3f && y1 > bottom + 1e-3f;
    }

    /// <summary>Whether any cell under the box is seen on a storey the box reaches into; judged false when the box lies off the plans.</summary>
    static bool Seen(Stack s, Vector3 lo, Vector3 hi, out bool judged)
    {
        judged = false;
        if (!Footprint(s, lo, hi, Margin, out var c0, out var c1, out var b0, out var b1, out float y0, out float y1)) return false;
        for (int k = 0; k < s.Storeys.Count; k++)
        {
            if (!Within(s, k, y0, y1)) continue;
            judged = true;
            var seen = s.Seen[k];
            // a wall cell seen counts too: a line grazing a room's wall can show its face without crossing
            // the room's own cells
            for (int b = b0; b <= b1; b++)
                for (int c = c0; c <= c1; c++)
                    if (seen[b * s.Columns + c]) return true;
        }
        return false;
    }

    /// <summary>Casts the lines of a wedge from an eye over a stack's plans and marks the cells they reach.</summary>
    static void Look(Stack s, Vector3 eye, float from, float to)
    {
        var local = Vector3.Transform(eye, s.ToLocal);
        int storey = StoreyOf(s, local.Y);
        float cs = s.CellSize;
        // an eye outside the building (or over its roof) sees it from outside: the plan cannot say what it hides
        s.Judges = storey >= 0 && local.X > 0 && local.Z > 0 && local.X < s.Columns * cs && local.Z < s.Rows * cs;
        if (!s.Judges) return;
        foreach (var seen in s.Seen) Array.Clear(seen);
        float x = local.X / cs, z = local.Z / cs;
        // the wedge's angles are the world's; the plan may be turned (its X and Z axes in the world's plan)
        var ax = Vector3.TransformNormal(Vector3.UnitX, s.ToLocal);
        float turn = MathF.Atan2(ax.Z, ax.X);
        float step = RayStepDegrees * MathUtil.Deg2Rad;
        int rays = (int)MathF.Ceiling((to - from) / step) + 1;
        for (int i = 0; i < rays; i++)
        {
            float a = from + i * step + turn;
            Cast(s, s.Seen, storey, x, z, MathF.Cos(a), MathF.Sin(a));
        }
        Grow(s, s.Seen, s.Grown);
    }

    /// <summary>
    /// A floor cell reached makes its neighbours reached too: a line can slip between two cells a sliver
    /// wide, and the walls round a reached floor show however the lines fell. The marks are swapped with
    /// the spare arrays (which end up holding the marks as they were).
    /// </summary>
    static void Grow(Stack s, bool[][] marks, bool[][] spare)
    {
        for (int k = 0; k < s.Storeys.Count; k++)
        {
            var seen = marks[k]; var grown = spare[k]; var cells = s.Cells[k];
            Array.Copy(seen, grown, seen.Length);
            for (int b = 0; b < s.Rows; b++)
                for (int c = 0; c < s.Columns; c++)
                {
                    int i = b * s.Columns + c;
                    if (!seen[i] || cells[i] == Wall || cells[i] == Outside) continue;
                    for (int nb = Math.Max(0, b - 1); nb <= Math.Min(s.Rows - 1, b + 1); nb++)
                        for (int nc = Math.Max(0, c - 1); nc <= Math.Min(s.Columns - 1, c + 1); nc++)
                            grown[nb * s.Columns + nc] = true;
                }
            marks[k] = grown; spare[k] = seen;
        }
    }

    /// <summary>Where one light was last worked out to shine, per stack (null where the plan cannot judge it: a light outside the building).</summary>
    sealed class LightMap
    {
        public Vector3 At = new(float.NaN);
        public float Reach = float.NaN;
        public int Grouping = -1, Doors = -1;
        public bool[][][] Lit, Spare;
    }

    readonly Dictionary<object, LightMap> lightMaps = new(ReferenceEqualityComparer.Instance);
    int groupings;

    public void Shine(object light, Vector3 at, float reach)
    {
        if (stale) Group();
        UpdateDoors();
        if (!lightMaps.TryGetValue(light, out var m)) lightMaps[light] = m = new LightMap();
        if (m.Grouping == groupings && m.At == at && m.Reach == reach && m.Doors == doorChanges) return;
        m.Doors = doorChanges;
        if (m.Grouping != groupings)
        {
            m.Grouping = groupings;
            m.Lit = new bool[stacks.Count][][]; m.Spare = new bool[stacks.Count][][];
        }
        m.At = at; m.Reach = reach;
        for (int j = 0; j < stacks.Count; j++)
        {
            var s = stacks[j];
            var local = Vector3.Transform(at, s.ToLocal);
            int storey = StoreyOf(s, local.Y);
            float cs = s.CellSize;
            // a light outside this building (or over its roof): the plan cannot say where it reaches
            if (storey < 0 || local.X <= 0 || local.Z <= 0 || local.X >= s.Columns * cs || local.Z >= s.Rows * cs || !(reach > 0))
            {
                m.Lit[j] = null;
                continue;
            }
            int n = s.Columns * s.Rows;
            m.Lit[j] ??= s.Storeys.Select(_ => new bool[n]).ToArray();
            m.Spare[j] ??= s.Storeys.Select(_ => new bool[n]).ToArray();
            foreach (var lit in m.Lit[j]) Array.Clear(lit);
            // lines all round, close enough that none passes a cell by at the light's reach
            float cells = reach / cs + 1;
            int rays = Math.Clamp((int)MathF.Ceiling(MathF.Tau * cells * 2), 16, 4096);
            var (up, down) = ThroughTheWell(s, storey, local.Y);
            for (int i = 0; i < rays; i++)
            {
                float a = i * MathF.Tau / rays;
                Cast(s, m.Lit[j], storey, local.X / cs, local.Z / cs, MathF.Cos(a), MathF.Sin(a), cells, up, down);
            }
            Grow(s, m.Lit[j], m.Spare[j]);
        }
    }

    /// <summary>
    /// How a lamp's light goes on through the stairwell, from its height on its storey: a lamp under its
    /// ceiling reaches the storey above only up a line steep enough to clear the well's near edge, so no nearer
    /// than the edge's distance times the returned up factor; one over the well reaches the storey below
    /// only down a line that is under that storey's ceiling before it leaves the well, so no farther than
    /// where it left times the down factor. 0 and infinity where nothing limits it.
    /// </summary>
    static (float up, float down) ThroughTheWell(Stack s, int storey, float y)
    {
        float up = 0, down = float.PositiveInfinity;
        if (storey + 1 < s.Storeys.Count)
        {
            float ceiling = s.Spaces[storey].ceiling, above = s.Spaces[storey + 1].floor;
            if (y < ceiling - 1e-3f) up = (above - y) / (ceiling - y);
        }
        if (storey > 0)
        {
            var (floor, ceiling) = s.Spaces[storey - 1];
            if (y > ceiling + 1e-3f) down = (y - floor) / (y - ceiling);
        }
        return (up, down);
    }

    /// <summary>Whether a height range reaches into a storey's rooms further than its slabs.</summary>
    static bool InRooms(Stack s, int storey, float y0, float y1)
    {
        var (floor, ceiling) = s.Spaces[storey];
        return y0 < ceiling - 1e-3f && y1 > floor + 1e-3f;
    }

    /// <summary>
    /// Which storey's lamps light a box: those of the storeys whose rooms it stands in; a box wholly within a
    /// floor slab (the cut edge round the well, merged with the floor it holds) is of the storey whose floor it
    /// reaches up to, else of the one whose ceiling it is. The well's walls of the storey above reach down
    /// through the slab, yet the lamps under it do not light them through it.
    /// </summary>
    static bool LitOn(Stack s, int storey, float y0, float y1, bool inRooms)
    {
        if (inRooms) return InRooms(s, storey, y0, y1);
        if (!Within(s, storey, y0, y1)) return false;
        return storey + 1 >= s.Storeys.Count || !Within(s, storey + 1, y0, y1) || y1 < s.Spaces[storey + 1].floor - 1e-3f;
    }

    public bool Lights(object light, Vector3 lo, Vector3 hi)
    {
        if (!lightMaps.TryGetValue(light, out var m) || m.Grouping != groupings) return true;
        for (int j = 0; j < stacks.Count; j++)
        {
            var s = stacks[j];
            if (!Footprint(s, lo, hi, Margin, out var c0, out var c1, out var b0, out var b1, out float y0, out float y1)) continue;
            // on this building's plan: lit when the light's lines reach a cell under it on a storey it is on
            if (m.Lit[j] == null) return true;
            bool inRooms = false;
            for (int k = 0; k < s.Storeys.Count; k++) inRooms |= InRooms(s, k, y0, y1);
            bool judged = false;
            for (int k = 0; k < s.Storeys.Count; k++)
            {
                if (!LitOn(s, k, y0, y1, inRooms)) continue;
                judged = true;
                var lit = m.Lit[j][k];
                for (int b = b0; b <= b1; b++)
                    for (int c = c0; c <= c1; c++)
                        if (lit[b * s.Columns + c]) return true;
            }
            return !judged;
        }
        return true;
    }

    static int StoreyOf(Stack s, float y)
    {
        for (int k = 0; k < s.Storeys.Count; k++)
            if (y >= s.Heights[k].bottom && y <= s.Heights[k].top) return k;
        return -1;
    }

    /// <summary>One line across the plan cell by cell (in cells, from x, z): on each storey it is on it marks
    /// the cells it crosses and stops at a wall; a stairwell takes it down a storey as well, a stair hall up.
    /// A lamp's line marks the storey above only from the well's near edge times up, and the storey below
    /// only to where it last left the well times down (see <see cref="ThroughTheWell"/>).</summary>
    static void Cast(Stack s, bool[][] marks, int storey, float x, float z, float dx, float dz, float reach = float.MaxValue,
        float up = 0, float down = float.PositiveInfinity)
    {
        int col = (int)MathF.Floor(x), row = (int)MathF.Floor(z);
        int stepC = dx > 0 ? 1 : -1, stepR = dz > 0 ? 1 : -1;
        float tDeltaC = dx == 0 ? float.MaxValue : 1 / MathF.Abs(dx), tDeltaR = dz == 0 ? float.MaxValue : 1 / MathF.Abs(dz);
        float tMaxC = dx == 0 ? float.MaxValue : (dx > 0 ? col + 1 - x : x - col) * tDeltaC;
        float tMaxR = dz == 0 ? float.MaxValue : (dz > 0 ? row + 1 - z : z - row) * tDeltaR;
        int storeys = s.Storeys.Count;
        uint on = 1u << storey;
        bool first = true;
        float entered = 0, upFrom = 0, downTo = float.PositiveInfinity;
        while (on != 0 && col >= 0 && row >= 0 && col < s.Columns && row < s.Rows && entered <= reach)
        {
            int index = row * s.Columns + col;
            float leaves = MathF.Min(tMaxC, tMaxR);
            for (int k = 0; k < storeys; k++)
            {
                if ((on & (1u << k)) == 0) continue;
                if ((k != storey + 1 || leaves >= upFrom) && (k != storey - 1 || entered <= downTo)) marks[k][index] = true;
                byte c = s.Cells[k][index];
                // the eye's own cell never stops it (a camera set into a wall still looks out of it)
                if (c == Wall || c == Outside) { if (!first) on &= ~(1u << k); continue; }
                if (c == Stairwell && k > 0)
                {
                    if (k == storey) downTo = leaves * down;
                    on |= 1u << (k - 1); marks[k - 1][index] = true;
                }
                if (c == StairHall && k + 1 < storeys)
                {
                    if (k == storey && (on & (1u << (k + 1))) == 0) upFrom = entered * up;
                    on |= 1u << (k + 1);
                }
            }
            first = false;
            if (tMaxC < tMaxR) { col += stepC; entered = tMaxC; tMaxC += tDeltaC; }
            else { row += stepR; entered = tMaxR; tMaxR += tDeltaR; }
        }
    }
}
