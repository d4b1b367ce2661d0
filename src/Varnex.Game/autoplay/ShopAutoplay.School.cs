using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopAutoplay
{
    /// <summary>Most points a route has: out of a room, through the passage, into another room and up to a desk.</summary>
    private const int RouteSteps = 12;

    /// <summary>
    /// A way on foot through the ground floor and the school wing, planned when it starts: through the passage in the
    /// shop's left wall, along the corridor, in at a classroom's door and along the free lane left of its desks, and
    /// between the rows of desks (an open desk is solid). Its points are walked by <see cref="RouteSteps"/> goals that
    /// pass over the steps it does not use.
    /// </summary>
    private sealed class Route
    {
        private readonly Vector3[] _points = new Vector3[RouteSteps];
        private readonly Transform _player;
        private int _count;

        public Route(Transform player)
        {
            _player = player;
            Steps = new Func<Vector3>[RouteSteps];
            Unused = new Func<bool>[RouteSteps];
            for (int i = 0; i < RouteSteps; i++)
            {
                int step = i;
                Steps[i] = () => step < _count ? _points[step] : _player.Position;
                Unused[i] = () => step >= _count;
            }
        }

        public Func<Vector3>[] Steps { get; }

        public Func<bool>[] Unused { get; }

        public void Clear() => _count = 0;

        /// <summary>Plans the way from where the player stands to <paramref name="to"/> (the ground floor or the wing).</summary>
        public void To(Vector3 to)
        {
            _count = 0;
            Vector3 from = _player.Position;
            int fromRoom = RoomAt(from), toRoom = RoomAt(to);
            if (fromRoom >= 0 && fromRoom != toRoom) LeaveRoom(fromRoom, from);
            bool fromWing = from.X < ShopLayout.MinX || fromRoom >= 0, toWing = to.X < ShopLayout.MinX || toRoom >= 0;
            if (fromWing != toWing)
            {
                // The passage: a point on either side of the wall, on the wall's opening.
                Vector3 shopSide = new(ShopLayout.MinX + 2f, 0f, PassageZ), wingSide = new(ShopLayout.MinX - 3f, 0f, PassageZ);
                Add(fromWing ? wingSide : shopSide);
                Add(fromWing ? shopSide : wingSide);
            }
            if (toRoom >= 0 && toRoom != fromRoom) EnterRoom(toRoom, to);
            else if (toRoom >= 0) WithinRoom(toRoom, from, to);
            Add(to);
        }

        /// <summary>The shop's side of the passage, where the way back from the wing ends.</summary>
        public static Vector3 ShopSide => new(ShopLayout.MinX + 2f, 0f, PassageZ);

        private const float PassageZ = (SchoolWing.PassageMinZ + SchoolWing.PassageMaxZ) * 0.5f;

        // The lane runs left of the desks from the door to the back of the room.
        private const float LaneX = -1.7f;
        private const float DeskLeftEdge = -1.2f;

        // Clear of the door's wings, which swing out into the corridor.
        private const float DoorOutsideZ = -2f;

        private static readonly float[] _rowGaps = [2.4f, 4.2f, 6.0f, 7.6f];

        private void LeaveRoom(int room, Vector3 from)
        {
            Vector3 origin = SchoolWing.RoomOrigin(room), local = from - origin;
            if (local.X > DeskLeftEdge) Add(origin + new Vector3(local.X, 0f, Gap(local.Z)));
            Add(origin + new Vector3(LaneX, 0f, Gap(local.Z)));
            Add(origin + new Vector3(LaneX, 0f, 0.9f));
            Add(origin + new Vector3(0f, 0f, 0.8f));
            Add(origin + new Vector3(0f, 0f, DoorOutsideZ));
        }

        private void EnterRoom(int room, Vector3 to)
        {
            Vector3 origin = SchoolWing.RoomOrigin(room);
            Add(origin + new Vector3(0f, 0f, DoorOutsideZ));
            Add(origin + new Vector3(0f, 0f, 0.8f));
            Add(origin + new Vector3(LaneX, 0f, 0.9f));
            Toward(origin, to - origin);
        }

        private void WithinRoom(int room, Vector3 from, Vector3 to)
        {
            Vector3 origin = SchoolWing.RoomOrigin(room), local = from - origin;
            if (local.X > DeskLeftEdge) Add(origin + new Vector3(local.X, 0f, Gap(local.Z)));
            Add(origin + new Vector3(LaneX, 0f, Gap(local.Z)));
            Toward(origin, to - origin);
        }

        /// <summary>From the lane to a point of the room: up the lane, then across in the gap before the point's row.</summary>
        private void Toward(Vector3 origin, Vector3 local)
        {
            if (local.X <= DeskLeftEdge)
            {
                Add(origin + new Vector3(LaneX, 0f, local.Z));
                return;
            }
            float gap = Gap(local.Z - 0.6f);
            Add(origin + new Vector3(LaneX, 0f, gap));
            Add(origin + new Vector3(local.X, 0f, gap));
        }

        private static float Gap(float z)
        {
            float best = _rowGaps[0];
            foreach (float g in _rowGaps)
            {
                if (Math.Abs(g - z) < Math.Abs(best - z)) best = g;
            }
            return best;
        }

        private void Add(Vector3 p)
        {
            if (_count < RouteSteps) _points[_count++] = p with { Y = 0f };
        }

        /// <summary>The classroom whose floor holds <paramref name="p"/>, or -1 (the corridor, the shop).</summary>
        private static int RoomAt(Vector3 p)
        {
            for (int i = 0; i < SchoolBalance.Classrooms; i++)
            {
                Vector3 local = p - SchoolWing.RoomOrigin(i);
                if (Math.Abs(local.X) <= SchoolWing.RoomHalfWidth && local.Z > 0.2f && local.Z <= SchoolWing.RoomDepth) return i;
            }
            return -1;
        }
    }

    /// <summary>
    /// The school's side of a round: which paper machine to take papers from, which classroom to bring them to and
    /// whose money to collect. A trip is due once some classroom is open and the last trip is a while ago.
    /// </summary>
    private sealed class SchoolTrip
    {
        /// <summary>Game seconds between two trips: a pile of papers keeps a teacher busy for ten seconds.</summary>
        public const float TripEvery = 75f;

        /// <summary>Seconds the player waits at a paper machine for the pile to fill.</summary>
        public const float PaperWait = 12f;

        private readonly SchoolWingParts _school;
        private readonly PlayerStack _pile;
        private readonly Scene _scene;
        private float _lastTrip = float.NegativeInfinity;
        private PaperMachine? _machine;
        private SchoolRoom? _room;
        private float _standSince;

        public SchoolTrip(Scene scene, SchoolWingParts school, PlayerStack pile)
        {
            _scene = scene;
            _school = school;
            _pile = pile;
            PilePicked = () => _machine is null || _pile.IsInMaxCount || (_machine.PaperCount == 0 && Now - _standSince > 2f) || Now - _standSince > PaperWait;
            Delivered = () => _room is null || _pile.moneyCount == 0;
            Collected = () => _room is not { } r || (r.MoneyZone.moneys.Count == 0 && !r.MoneyZone.IsCollecting) || Now - _standSince > PaperWait;
        }

        private float Now => _scene.Time.Time;

        public bool AnyRoomOpen()
        {
            // By index: the rooms are a read-only list, whose enumerator would be a new object each look.
            IReadOnlyList<SchoolRoom> rooms = _school.Rooms;
            for (int i = 0; i < rooms.Count; i++)
            {
                if (rooms[i].Classroom.isOpen) return true;
            }
            return false;
        }

        public bool Due => AnyRoomOpen() && Now - _lastTrip >= TripEvery;

        /// <summary>Starts a trip: the fullest paper machine and the open room whose papers pay the most.</summary>
        public void Begin()
        {
            _lastTrip = Now;
            _machine = null;
            IReadOnlyList<PaperMachine> machines = _school.Machines;
            for (int i = 0; i < machines.Count; i++)
            {
                PaperMachine m = machines[i];
                if (m.IsOpen && (_machine is null || m.PaperCount > _machine.PaperCount)) _machine = m;
            }
            _room = null;
            float best = -1f;
            IReadOnlyList<SchoolRoom> rooms = _school.Rooms;
            for (int i = 0; i < rooms.Count; i++)
            {
                SchoolRoom r = rooms[i];
                if (!r.Classroom.isOpen) continue;
                float pays = PerPaper(r.Classroom);
                if (pays > best)
                {
                    best = pays;
                    _room = r;
                }
            }
        }

        public void End()
        {
            _machine = null;
            _room = null;
        }

        public bool Active => _machine is not null && _room is not null;

        public Vector3 MachinePad => _machine!.Transform.TransformPoint(SchoolWing.MachineTriggerOffset);

        public Vector3 PaperZone => _room!.PaperZone.Transform.Position;

        public Vector3 MoneyZone => _room!.MoneyZone.Transform.Position;

        public void StartStanding() => _standSince = Now;

        public Func<bool> PilePicked { get; }

        public Func<bool> Delivered { get; }

        public Func<bool> Collected { get; }

        /// <summary>What a paper brings in a room at its desk stage: its cycles' pieces at twice their price per money.</summary>
        public static float PerPaper(Classroom room, int stage = -1)
        {
            if (room.classroomPrices is not { } prices) return 0f;
            int s = stage < 0 ? room.openDeskIndex : stage;
            if (s >= prices.deskPrices.Length) return 0f;
            float cycle = 2f * (room.teacherMultiplier?.Value is > 0f and var m ? m : 1f);
            return prices.GetMoneyCount(s) * 2f * prices.GetPricePerMoney(s) / cycle;
        }
    }
}
