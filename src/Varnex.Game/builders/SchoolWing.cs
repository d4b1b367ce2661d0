/*
 * Builds a school annex as a tree of scene objects in one call and hands back typed handles on it.
 * Build opens the shop wall, lays ground and walls, then makes the classrooms, the paper machines,
 * the trivia corner and the save manager, in that order. Parts talk through shared variables and
 * signals created here: a room's working flag and multipliers, one save signal, and the trivia
 * events. Many objects are assembled inactive and switched on after their fields are set. The root
 * goes live last, and Of finds the finished handles again.
 */
using System.Numerics;
using Varnex.Platform;
using static Varnex.Game.ShopPrefabs;

namespace Varnex.Game;

/// <summary>Handles on the built school wing, for tests and the scripted player.</summary>
public sealed record SchoolWingParts(
    SceneObject Root,
    ClassroomsController Classrooms,
    PhotocopierController Photocopier,
    SaveAndLoadManager Save,
    SharedSignal SaveSignal,
    IReadOnlyList<SchoolRoom> Rooms,
    IReadOnlyList<PaperMachine> Machines,
    TriviaParts Trivia,
    IReadOnlyList<PoolItem> PoolItems);

/// <summary>One classroom's parts and its shared variables.</summary>
public sealed record SchoolRoom(
    Classroom Classroom,
    TeacherDeskController TeacherDesk,
    MoneyZone MoneyZone,
    DeskPaperZoneCollision PaperZone,
    TeacherAnimController Teacher,
    TeacherWritingController Writing,
    SharedBool IsWorking,
    SharedFloat Multiplier,
    SharedFloat AnimationMultiplier);

/// <summary>The trivia corner's parts.</summary>
public sealed record TriviaParts(
    TriviaCorner Corner,
    CooldownManager Cooldown,
    TriviaZoneController Left,
    TriviaZoneController Right,
    CamsController Cams,
    QuestionDatabase Questions,
    SharedInt Rights,
    SharedInt CooldownTimer);

/// <summary>Keeps the built wing's handles in the scene.</summary>
public sealed class SchoolHandles : Component
{
    /// <summary>
    /// Build sets this at its end and SchoolWing.Of reads it back. It is null until then, so a
    /// caller of Of must be ready for null even when the component exists.
    /// </summary>
    public SchoolWingParts? Parts { get; set; }
}

/// <summary>
/// Builds the school wing beside the ground floor (world units as in <see cref="ShopLayout"/>): a passage through
/// the shop's left wall into a corridor, four classrooms in a row along the back wall (desks, teacher desk with
/// its paper zone, board, money zone, door), four paper machines along the front wall and the trivia corner at
/// the far end. Numbers come from <see cref="SchoolBalance"/>.
/// </summary>
public static class SchoolWing
{
    // ---- the wing: beside the shop's left wall, as deep as the shop ----
    public const float MinX = -58f;
    public const float MaxX = ShopLayout.MinX;
    /// <summary>
    /// The passage is a gap of 3 units, from Z -2 to 1. Its far edge must stay below the rooms'
    /// front walls, which begin at 1.35 (1.5 less half of 0.3), so that it leads into the corridor
    /// and not against a wall.
    /// </summary>
    public const float PassageMinZ = -2f;
    public const float PassageMaxZ = 1f;

    /// <summary>
    /// The floor the follow camera keeps to once the wing stands: the shop's, reaching left over the wing, and a
    /// little past the shop's right wall so the pads along it are not cut by the screen's edge.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) CameraBounds =>
        (ShopLayout.CameraBounds.Min with { X = MinX }, ShopLayout.CameraBounds.Max with { X = ShopLayout.MaxX + 2f });

    /// <summary>Room i's front-centre (its door); the room reaches back to the wing's back wall.</summary>
    public static Vector3 RoomOrigin(int i) => new(-19f - (11f * i), 0f, 1.5f);

    /// <summary>
    /// RoomOrigin sets the rooms 11 units apart and a room is 10 wide inside, which leaves 1 unit
    /// between neighbours. The two side walls standing there take 0.3 each, so 0.4 stays free; a
    /// half width above 5.2 would make them overlap.
    /// </summary>
    public const float RoomHalfWidth = 5f;
    public const float RoomDepth = 9.5f;

    /// <summary>Where the desks stand in a room (three rows of three, front row first), local to the room.</summary>
    public static Vector3 DeskAt(int k) => new(-0.6f + (2f * (k % 3)), 0f, 3f + (1.8f * (k / 3)));

    /// <summary>
    /// Local to the room, like the places below down to the board. Along Z they form a line: paper
    /// zone 4.8 to 6.2, desk 6.6 to 7.4, chair around 7.9. Moving one needs a look at the others,
    /// as the zone must stay free of the solid desk for the player to stand in it.
    /// </summary>
    public static readonly Vector3 TeacherDeskAt = new(-3.2f, 0f, 7f);
    public static readonly Vector3 ChairAt = new(-3.2f, 0f, 7.9f);
    public static readonly Vector3 PaperZoneAt = new(-3.2f, 0f, 5.5f);
    public static readonly Vector3 MoneyZoneAt = new(-3.5f, 0f, 2.6f);
    public static readonly Vector3 ClassroomSaleAt = new(0f, 0f, -1.6f);
    public static readonly Vector3 BoardAt = new(1f, 0f, 9.3f);

    /// <summary>Paper machine k, facing the corridor (+Z); its table stands on its right.</summary>
    public static Vector3 MachineAt(int k) => new(-17f - (5f * k), 0f, -7.2f);

    /// <summary>
    /// Offsets from MachineAt, used as local positions under the machine's root. The table reaches
    /// 0.8 along Z and the trigger starts at 1.0 (1.7 less half of 1.4), so the player can take
    /// papers while standing clear of the table's solid box.
    /// </summary>
    public static readonly Vector3 MachineTableOffset = new(1.9f, 0f, 0f);
    public static readonly Vector3 MachineTriggerOffset = new(1.9f, 0f, 1.7f);
    public static readonly Vector3 MachineSaleOffset = new(0.4f, 0f, 1.9f);
    /// <summary>
    /// Lies 1.7 past the sale pad and well beyond the copier's front at 0.6, so a player placed
    /// here is not inside the copier's solid box.
    /// </summary>
    public static readonly Vector3 MachineAfterBuyOffset = new(0.4f, 0f, 3.6f);

    /// <summary>
    /// The board's X is the midpoint of the two zones: (-51 + -46) / 2 = -48.5. The corner's
    /// trigger area takes its centre from the zones and its depth from the board, so move the three
    /// together.
    /// </summary>
    public static readonly Vector3 TriviaBoard = new(-48.5f, 0f, -3.2f);
    public static readonly Vector3 TriviaLeftZone = new(-51f, 0f, -6.6f);
    public static readonly Vector3 TriviaRightZone = new(-46f, 0f, -6.6f);

    private static readonly Color _wingFloor = Hex("#CFD8DC");
    private static readonly Color _roomFloor = Hex("#EBDDBF");
    private static readonly Color _wall = Hex("#EDE6DA");
    private static readonly Color _door = Hex("#6D4C41");
    private static readonly Color _closed = new(0.55f, 0.58f, 0.62f, 0.55f);
    private static readonly Color _desk = Hex("#C8A165");
    private static readonly Color _teacherDesk = Hex("#795548");
    private static readonly Color _chair = Hex("#5D4037");
    private static readonly Color _skin = Hex("#F1C27D");
    private static readonly Color _board = Hex("#2E5D45");
    private static readonly Color _boardFrame = Hex("#8D6E63");
    private static readonly Color _paper = Hex("#FAFAFA");
    private static readonly Color _money = Hex("#43A047");
    private static readonly Color _moneyBand = Hex("#C5E1A5");
    private static readonly Color _paperZone = Hex("#90CAF9");
    private static readonly Color _moneyZone = Hex("#A5D6A7");
    private static readonly Color _machine = Hex("#90A4AE");
    private static readonly Color _machineTop = Hex("#455A64");
    private static readonly Color _table = Hex("#BCAAA4");
    private static readonly Color _trivia = Hex("#1565C0");
    private static readonly Color _answerLeft = Hex("#FFB300");
    private static readonly Color _answerRight = Hex("#AB47BC");
    private static readonly Color[] _students = [Hex("#EF5350"), Hex("#42A5F5"), Hex("#66BB6A"), Hex("#FFCA28"), Hex("#AB47BC"), Hex("#26C6DA")];
    /// <summary>
    /// The length of this array is the number of teacher levels: Teacher builds one body and one
    /// head per entry, in this order. A fifth colour would add a fifth level with the same glasses
    /// and hat as the fourth.
    /// </summary>
    private static readonly Color[] _teachers = [Hex("#7E57C2"), Hex("#00897B"), Hex("#EF6C00"), Hex("#C62828")];

    /// <summary>
    /// Builds the wing under <paramref name="slot"/> and opens the passage in <paramref name="floor"/>'s left wall.
    /// The returned pool items go into the scene's pool; the wing's objects start when the scene's first frame runs.
    /// </summary>
    public static SchoolWingParts Build(Scene scene, Transform slot, Transform templates, SceneObject floor, ShopPlayer player,
        ShopManagers managers)
    {
        SceneObject root = scene.CreateObject("School Wing", slot, active: false);
        root.Transform.Position = Vector3.Zero; // children are placed in world units
        OpenPassage(scene, floor);
        Building(scene, root.Transform);
        // Papers sit 0.6 apart in the pile; squashed, the pile reads as a stack of sheets.
        player.Pile.Transform.LocalScale = new Vector3(1f, 0.2f, 1f);

        SceneObject paperTemplate = PaperTemplate(scene, templates);
        SceneObject moneyTemplate = MoneyTemplate(scene, templates);
        var saveSignal = new SharedSignal { Name = "School Save" };

        var rooms = new List<SchoolRoom>();
        SceneObject roomsObject = scene.CreateObject("Classrooms", root.Transform);
        ClassroomsController classrooms = roomsObject.AddComponent<ClassroomsController>();
        // The count and the layout must agree. Room 3 is centred on X -52 and its left wall ends
        // at -57.3, inside the wing's edge at -58; a fifth room would be centred on -63 and stand
        // outside the ground.
        for (int i = 0; i < SchoolBalance.Classrooms; i++)
        {
            SchoolRoom room = Room(scene, roomsObject.Transform, i, moneyTemplate, player, saveSignal);
            rooms.Add(room);
            // The index here, the id set in Room and the place in the rooms list are the same i,
            // so an entry can be matched across them. The prices come from the classroom's own
            // field, not from a second call to PricesOf.
            classrooms.classrooms.Add(new ClassroomCondition { index = i, classroom = room.Classroom, prices = room.Classroom.classroomPrices });
        }

        SceneObject machinesObject = scene.CreateObject("Paper Machines", root.Transform, active: false);
        var machines = new List<PaperMachine>();
        // The price list sets the number of machines. Machine k stands at X -17 - 5k, and its
        // copier and table take 3.35 of those 5 units. Up to k = 4, at -37, they stay clear of the
        // trivia area, whose right edge is at -42.
        for (int k = 0; k < SchoolBalance.PaperMachinePrice.Length; k++) machines.Add(Machine(scene, machinesObject.Transform, k, paperTemplate, player));
        PhotocopierController photocopier = machinesObject.AddComponent<PhotocopierController>();
        photocopier.paperMachines.AddRange(machines);
        // The spread copies the prices into a new collection, so a change the controller makes to
        // its own entries does not reach the table in SchoolBalance.
        photocopier.machinePrices = new PaperMachinePrices { deskPrices = [.. SchoolBalance.PaperMachinePrice] };
        photocopier.saveEvent = saveSignal;
        machinesObject.SetActive(true);

        TriviaParts trivia = TriviaCornerParts(scene, root.Transform, scene.Preferences);

        SceneObject saveObject = scene.CreateObject("SaveAndLoadManager", root.Transform, active: false);
        SaveAndLoadManager save = saveObject.AddComponent<SaveAndLoadManager>();
        save.saveClass = SchoolBalance.InitialSettings();
        save.money = managers.Money;
        // One signal joins the savers to the manager: the classrooms and the photocopier
        // controller hold it as saveEvent, and a raise ends in SaveAction. The listener is added
        // after both are built, so an earlier raise would go unheard; the wing's root is still
        // inactive up to here.
        saveSignal.AddListener(save.SaveAction);
        saveObject.SetActive(true);

        var parts = new SchoolWingParts(root, classrooms, photocopier, save, saveSignal, rooms, machines, trivia,
            [new PoolItem(paperTemplate, SchoolBalance.PaperPoolCount), new PoolItem(moneyTemplate, SchoolBalance.MoneyPoolCount)]);
        root.AddComponent<SchoolHandles>().Parts = parts;
        // The switch comes after the handles are stored, so a component that asks Of while it
        // starts finds the parts complete.
        root.SetActive(true);
        return parts;
    }

    /// <summary>The wing of a scene built with it, or null.</summary>
    public static SchoolWingParts? Of(Scene scene) => scene.FindComponent<SchoolHandles>(includeInactive: true)?.Parts;

    // ---- building ----

    /// <summary>Replaces the shop's left wall with two pieces that leave the passage into the wing.</summary>
    private static void OpenPassage(Scene scene, SceneObject floor)
    {
        // The old wall is switched off, not destroyed. If no child has that name this step does
        // nothing while the two new pieces are still built, so after a rename the old wall would
        // stay standing across the passage.
        floor.Transform.Find("Wall Left")?.SceneObject.SetActive(false);
        float t = ShopLayout.WallThickness, h = ShopLayout.WallHeight, x = ShopLayout.MinX - (t * 0.5f);
        // Lengths of the two pieces, from the shop's corners to the passage edges; the positions
        // below centre each on its own stretch. With a shop from Z -10 to 10, say, they would be 8
        // and 9 long, centred on -6 and 5.5.
        float lower = PassageMinZ - ShopLayout.MinZ, upper = ShopLayout.MaxZ - PassageMaxZ;
        SolidBox(scene, "Wall Left Front", floor.Transform, new Vector3(x, 0f, ShopLayout.MinZ + (lower * 0.5f)), new Vector3(t, h, lower), _wall);
        SolidBox(scene, "Wall Left Back", floor.Transform, new Vector3(x, 0f, PassageMaxZ + (upper * 0.5f)), new Vector3(t, h, upper), _wall);
        FloorMark(scene, "Passage", floor.Transform, new Vector3(x, 0f, (PassageMinZ + PassageMaxZ) * 0.5f),
            new Vector2(t + 1.6f, PassageMaxZ - PassageMinZ), _wingFloor);
    }

    private static void Building(Scene scene, Transform root)
    {
        float minZ = ShopLayout.MinZ, maxZ = ShopLayout.MaxZ, width = MaxX - MinX, depth = maxZ - minZ;
        var centre = new Vector3((MinX + MaxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
        SceneObject ground = Visual(scene, "Wing Ground", root, centre, Shape.Plane, new Vector3(width, 1f, depth), _wingFloor);
        // The visible plane has no thickness, so a slab gives the ground its collision. At 0.5
        // high and centred 0.25 below the origin, its top lies exactly at the plane's height.
        BoxCollider slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(width, 0.5f, depth);
        slab.Center = new Vector3(0f, -0.25f, 0f);
        for (float x = MinX + 2f; x < MaxX; x += 2f)
            FloorMark(scene, "Tile Line", root, new Vector3(x, 0f, centre.Z), new Vector2(0.04f, depth), Hex("#B0BEC5"));
        float t = ShopLayout.WallThickness, h = ShopLayout.WallHeight;
        // The back and front walls are longer than the wing by one wall thickness, half at either
        // end, so they reach the left wall, which is centred half a thickness outside. No right
        // wall is built here: the pieces from OpenPassage close that side.
        SolidBox(scene, "Wing Wall Back", root, new Vector3(centre.X, 0f, maxZ + (t * 0.5f)), new Vector3(width + t, h, t), _wall);
        SolidBox(scene, "Wing Wall Front", root, new Vector3(centre.X, 0f, minZ - (t * 0.5f)), new Vector3(width + t, h * 0.5f, t), _wall);
        SolidBox(scene, "Wing Wall Left", root, new Vector3(MinX - (t * 0.5f), 0f, centre.Z), new Vector3(t, h, depth), _wall);
        Canvas sign = WorldCanvas(scene, "Wing Sign", root, new Vector3(MaxX - 2.5f, 2.6f, PassageMaxZ + 0.2f));
        Label(scene, "Wing Name", sign.Transform, Vector2.Zero, "SCHOOL", 56f, Hex("#1E3A5F"));
    }

    private static SceneObject PaperTemplate(Scene scene, Transform templates)
    {
        SceneObject paper = scene.CreateObject("Paper", templates);
        AddShape(paper, Shape.Box, new Vector3(0.5f, 0.12f, 0.36f), _paper);
        // The sheet is 0.12 high about its centre, so its top lies at 0.06. The lines sit 0.001
        // above that to stay visible; a thicker sheet needs this height raised as well.
        Visual(scene, "Lines", paper.Transform, new Vector3(0f, 0.061f, 0f), Shape.Plane, new Vector3(0.36f, 1f, 0.22f), Hex("#B0BEC5"));
        paper.AddComponent<Coin>().value = 1;
        return paper;
    }

    private static SceneObject MoneyTemplate(Scene scene, Transform templates)
    {
        SceneObject money = scene.CreateObject("Money Piece", templates);
        AddShape(money, Shape.Box, new Vector3(0.46f, 0.13f, 0.24f), _money, new Vector3(0f, 0.065f, 0f));
        // The band is 0.135 high and 0.25 deep against the piece's 0.13 and 0.24, so it stands out
        // slightly at the top and sides and does not share faces with the body.
        Visual(scene, "Band", money.Transform, new Vector3(0f, 0.065f, 0f), Shape.Box, new Vector3(0.1f, 0.135f, 0.25f), _moneyBand);
        return money;
    }

    // ---- a classroom ----

    private static SchoolRoom Room(Scene scene, Transform parent, int i, SceneObject moneyTemplate, ShopPlayer player, SharedSignal saveSignal)
    {
        Vector3 origin = RoomOrigin(i);
        SceneObject root = scene.CreateObject("Classroom " + (i + 1), origin, parent, active: false);
        Transform t = root.Transform;
        var working = new SharedBool { Name = "Teacher Working " + i };
        // Starts at 1: a multiplier of 0 would make every frame a production cycle.
        var multiplier = new SharedFloat(1f) { Name = "Teacher Multiplier " + i };
        var animation = new SharedFloat(1f) { Name = "Animation Multiplier " + i };

        FloorMark(scene, "Room Floor", t, new Vector3(0f, -0.012f, RoomDepth * 0.5f), new Vector2(RoomHalfWidth * 2f, RoomDepth), _roomFloor);
        // The door gap runs from -1.2 to 1.2 and matches the hinges in Door. What is left of each
        // half is 5 - 1.2 = 3.8, centred 3.1 from the middle, so the two pieces fill the front
        // from the gap to the room's edges. A wider door needs both places changed.
        float wt = 0.3f, wh = ShopLayout.WallHeight, seg = RoomHalfWidth - 1.2f;
        SolidBox(scene, "Front Wall Left", t, new Vector3(-1.2f - (seg * 0.5f), 0f, 0f), new Vector3(seg, wh, wt), _wall);
        SolidBox(scene, "Front Wall Right", t, new Vector3(1.2f + (seg * 0.5f), 0f, 0f), new Vector3(seg, wh, wt), _wall);
        SolidBox(scene, "Side Wall Left", t, new Vector3(-RoomHalfWidth - (wt * 0.5f), 0f, RoomDepth * 0.5f), new Vector3(wt, wh, RoomDepth), _wall);
        SolidBox(scene, "Side Wall Right", t, new Vector3(RoomHalfWidth + (wt * 0.5f), 0f, RoomDepth * 0.5f), new Vector3(wt, wh, RoomDepth), _wall);
        DoorController door = Door(scene, t);

        // Shown while the room is for sale: a grey veil over it.
        SceneObject closed = scene.CreateObject("Closed", t);
        // The veil starts at Z 0.15, the inner face of the front wall: 4.75 less half of 9.2. It
        // is 9.8 wide in a room of 10, so its sides stay 0.1 off the walls and no faces coincide.
        AddShape(closed, Shape.Box, new Vector3(RoomHalfWidth * 2f - 0.2f, 2.2f, RoomDepth - 0.3f), _closed,
            new Vector3(0f, 1.1f, RoomDepth * 0.5f));
        Canvas closedCanvas = WorldCanvas(scene, "Closed Canvas", closed.Transform, new Vector3(0f, 3f, 2f));
        Sign(scene, "Closed Text", closedCanvas.Transform, Vector2.Zero, "Classroom " + (i + 1) + " (for sale)", 34f, Color.White);
        Canvas nameCanvas = WorldCanvas(scene, "Name Canvas", t, new Vector3(BoardAt.X, 3.4f, BoardAt.Z));
        Label(scene, "Name", nameCanvas.Transform, Vector2.Zero, "Classroom " + (i + 1), 40f, Hex("#1E3A5F"));

        BuyingZone roomSale = SaleArea(scene, t, ClassroomSaleAt, _roomFloor, out SceneObject roomSaleArea);
        Caption(scene, roomSaleArea, "Classroom " + (i + 1));

        // The money zone by the door, the paper zone before the teacher desk.
        MoneyZone moneyZone = MoneyArea(scene, t, moneyTemplate);
        SceneObject teacherDeskObject = SolidBox(scene, "Teacher Desk", t, TeacherDeskAt, new Vector3(1.6f, 0.8f, 0.8f), _teacherDesk);
        // SolidBox is not given an inactive start, so the desk is switched off while its
        // controller is added and wired, and switched on again afterwards.
        teacherDeskObject.SetActive(false);
        SceneObject paperStack = scene.CreateObject("Desk Papers", new Vector3(0.35f, 0.8f, 0f), teacherDeskObject.Transform);
        // The stack begins on the desk's top, 0.8 above the floor. The scale halves heights under
        // it, so a paper 0.12 high that keeps its own scale takes 0.06 there.
        paperStack.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        TeacherDeskController desk = teacherDeskObject.AddComponent<TeacherDeskController>();
        desk.deskPaperTarget = paperStack.Transform;
        desk.moneyZone = moneyZone;
        desk.multiplier = multiplier;
        desk.isWorking = working;
        teacherDeskObject.SetActive(true);

        SceneObject paperZoneObject = scene.CreateObject("Paper Zone", PaperZoneAt, t, active: false);
        TriggerBox(paperZoneObject, new Vector3(1.8f, 2f, 1.4f));
        FloorMark(scene, "Paper Zone Mark", paperZoneObject.Transform, Vector3.Zero, new Vector2(1.8f, 1.4f), _paperZone);
        Canvas paperCanvas = WorldCanvas(scene, "Paper Zone Canvas", paperZoneObject.Transform, new Vector3(0f, 1.6f, 0f));
        Sign(scene, "Paper Zone Text", paperCanvas.Transform, Vector2.Zero, "Bring papers", 28f, Hex("#90CAF9"));
        DeskPaperZoneCollision paperZone = paperZoneObject.AddComponent<DeskPaperZoneCollision>();
        paperZone.deskController = desk;
        paperZoneObject.AddComponent<PaperCollection>();
        paperZoneObject.SetActive(true);

        (TeacherAnimController teacher, TeacherController models, TeacherWritingController writing) =
            Teacher(scene, t, teacherDeskObject.Transform, working, multiplier);

        var desks = new List<StudentDesk>();
        // DeskAt fills the room row by row: desk 1 stands at X 1.4, Z 3, desk 4 at X 1.4, Z 4.8
        // and desk 8 at X 3.4, Z 6.6. Nine desks make three full rows; a tenth would land at X
        // -0.6, Z 8.4, in the teacher's walk before the board.
        for (int k = 0; k < SchoolBalance.DesksPerClassroom; k++) desks.Add(StudentDeskAt(scene, t, k, working, player.PlayerBase));

        Classroom room = root.AddComponent<Classroom>();
        room.doorController = door;
        room.buyingZone = roomSale;
        room.desks.AddRange(desks);
        room.teacherDesk = desk;
        room.classroomPrices = SchoolBalance.PricesOf(i);
        room.saveEvent = saveSignal;
        room.teacherController = models;
        room.teacherMultiplier = multiplier;
        room.animationMultiplier = animation;
        // The field receives the veil that covers the room while it is for sale, so read it by
        // what it holds and not by its name.
        room.unlockedObject = closed;
        room.nameCanvas = nameCanvas.SceneObject;
        room.id = i;
        root.SetActive(true);

        // Students and teacher follow the working flag, which changes only when work starts or stops.
        working.AddListener(isWorking =>
        {
            teacher.OnBiologyTeacherChange();
            room.SetStudentWorkingCondition(isWorking);
        });
        // Animation speed is a variable apart from the production multiplier, so one can change
        // without the other. Both handlers are added at the end because they capture the teacher,
        // the room and the desks.
        animation.AddListener(value =>
        {
            teacher.SetAnimMultiplier(value);
            foreach (StudentDesk d in desks) d.SetAnimatorSpeedMultiplier(value);
        });
        return new SchoolRoom(room, desk, moneyZone, paperZone, teacher, writing, working, multiplier, animation);
    }

    private static DoorController Door(Scene scene, Transform room)
    {
        SceneObject doorObject = scene.CreateObject("Door", room);
        var animations = new DoorAnimation[2];
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            // The hinges stand at the edges of the gap and a panel is centred 0.6 inwards from its
            // hinge. At 1.18 wide it spans 0.01 to 1.19, so the closed wings leave 0.02 between
            // them in the middle. Turning the hinge object, not the panel, makes a wing swing
            // about its outer edge.
            SceneObject hinge = scene.CreateObject(side == 0 ? "Door Left" : "Door Right", new Vector3(sign * 1.2f, 0f, 0f), doorObject.Transform);
            SceneObject panel = SolidBox(scene, "Panel", hinge.Transform, new Vector3(-sign * 0.6f, 0f, 0f), new Vector3(1.18f, 2f, 0.1f), _door);
            Visual(scene, "Knob", panel.Transform, new Vector3(-sign * 0.45f, 1f, -0.08f), Shape.Sphere, new Vector3(0.1f), Hex("#FFD54F"));
            // Both wings swing out into the corridor.
            animations[side] = new DoorAnimation { wing = hinge.Transform, openEuler = new Vector3(0f, -sign * 95f, 0f), duration = 0.7f };
        }
        DoorController door = doorObject.AddComponent<DoorController>();
        door.doorAnimations = animations;
        return door;
    }

    private static MoneyZone MoneyArea(Scene scene, Transform room, SceneObject moneyTemplate)
    {
        SceneObject area = scene.CreateObject("Money Zone", MoneyZoneAt, room, active: false);
        // In the room this covers X -4.7 to -2.3 and Z 1.2 to 4, so it ends 0.8 before the paper
        // zone and the two triggers do not overlap.
        TriggerBox(area, new Vector3(2.4f, 2f, 2.8f));
        FloorMark(scene, "Money Zone Mark", area.Transform, Vector3.Zero, new Vector2(2.4f, 2.8f), _moneyZone);
        Canvas canvas = WorldCanvas(scene, "Money Zone Canvas", area.Transform, new Vector3(0f, 1.6f, 0f));
        Sign(scene, "Money Zone Text", canvas.Transform, Vector2.Zero, "Collect money", 28f, Hex("#A5D6A7"));
        SceneObject spawn = scene.CreateObject("Money Spawn", new Vector3(-0.75f, 0.01f, 1f), area.Transform);
        MoneyZone zone = area.AddComponent<MoneyZone>();
        zone.moneyTemplate = moneyTemplate;
        zone.moneySpawnPoint = spawn.Transform;
        zone.insideTransform = area.Transform;
        // These steps go with the template's size: 0.5 and 0.4 exceed its width of 0.46 and depth
        // of 0.24, and 0.14 exceeds its height of 0.13 by 0.01. Check them again when the money
        // piece changes size, or neighbouring pieces may cut into each other.
        zone.nextHeapInterval = 0.5f;
        zone.behindHeapInterval = 0.4f;
        zone.YGap = 0.14f;
        area.AddComponent<MoneyCollection>();
        area.SetActive(true);
        return zone;
    }

    private static (TeacherAnimController, TeacherController, TeacherWritingController) Teacher(Scene scene, Transform room,
        Transform teacherDesk, SharedBool working, SharedFloat multiplier)
    {
        SceneObject chair = Visual(scene, "Chair", room, ChairAt, Shape.Box, new Vector3(0.6f, 0.45f, 0.6f), _chair, new Vector3(0f, 0.225f, 0f));
        Visual(scene, "Chair Back", chair.Transform, new Vector3(0f, 0.45f, 0.27f), Shape.Box, new Vector3(0.6f, 0.6f, 0.08f), _chair,
            new Vector3(0f, 0.3f, 0f));
        chair.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        SceneObject backChair = scene.CreateObject("Chair Back Place", ChairAt + new Vector3(0.9f, 0f, 0.5f), room);

        // The board on the back wall, its writing filling while the teacher writes.
        SceneObject board = Visual(scene, "Board", room, BoardAt, Shape.Box, new Vector3(5.2f, 1.9f, 0.12f), _boardFrame, new Vector3(0f, 1.55f, 0f));
        Visual(scene, "Board Face", board.Transform, new Vector3(0f, 1.55f, -0.07f), Shape.Box, new Vector3(4.9f, 1.65f, 0.02f), _board);
        Canvas boardCanvas = WorldCanvas(scene, "Board Canvas", board.Transform, new Vector3(0f, 1.6f, -0.1f));
        Image writing = scene.CreateObject("Writing", boardCanvas.Transform).AddComponent<Image>();
        writing.Size = new Vector2(300f, 22f);
        writing.Color = new Color(1f, 1f, 1f, 0.85f);
        writing.FillMethod = FillMethod.Horizontal;
        writing.FillAmount = 0f;
        // The four marks are derived from BoardAt, so they follow if the board moves. Three lie
        // 0.7 in front of it, the two ends 1.6 to either side of the middle and so within the
        // face's half width of 2.45. The look point lies 0.2 behind, so the line from the middle
        // mark to it runs into the board.
        SceneObject boardTarget = scene.CreateObject("Board Target", new Vector3(BoardAt.X, 0f, BoardAt.Z - 0.7f), room);
        SceneObject boardPos = scene.CreateObject("Board Look", new Vector3(BoardAt.X, 0f, BoardAt.Z + 0.2f), room);
        SceneObject leftEnd = scene.CreateObject("Board Left", new Vector3(BoardAt.X - 1.6f, 0f, BoardAt.Z - 0.7f), room);
        SceneObject rightEnd = scene.CreateObject("Board Right", new Vector3(BoardAt.X + 1.6f, 0f, BoardAt.Z - 0.7f), room);

        SceneObject teacherObject = scene.CreateObject("Teacher", ChairAt, room, active: false);
        teacherObject.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Animator animator = teacherObject.AddComponent<Animator>();
        animator.SetTrigger(TeacherAnimController.SitBackTrigger);
        SceneObject teachersObject = scene.CreateObject("Teachers", teacherObject.Transform);
        teachersObject.AddComponent<TeachersController>();
        TeacherController models = teachersObject.AddComponent<TeacherController>();
        // A level is a body and a head, both created inactive and paired in one TeachersObjects
        // entry. The head hangs under the body, so a level is seen whole only when both are on.
        // The builder switches none of them on.
        for (int level = 0; level < _teachers.Length; level++)
        {
            SceneObject hips = scene.CreateObject("Teacher Level " + (level + 1), teachersObject.Transform, active: false);
            ShapeVisual body = AddShape(hips, Shape.Capsule, new Vector3(0.62f, 1.7f, 0.62f), _teachers[level], new Vector3(0f, 0.85f, 0f));
            // The shapes follow animator parameters by name: the body bobs on the walk trigger and
            // sinks 0.3 on the sit trigger, and the arm rises 0.45 and moves 0.25 forward while
            // writing. Taking the names from TeacherAnimController's constants keeps shapes and
            // controller in step.
            body.BobParameter = TeacherAnimController.WalkTrigger;
            body.PoseParameter = TeacherAnimController.SitBackTrigger;
            body.PoseOffset = new Vector3(0f, -0.3f, 0f);
            SceneObject arm = Visual(scene, "Writing Arm", hips.Transform, new Vector3(0.36f, 1.05f, 0.1f), Shape.Capsule,
                new Vector3(0.16f, 0.55f, 0.16f), _teachers[level]);
            ShapeVisual armVisual = arm.GetComponent<ShapeVisual>()!;
            armVisual.PoseParameter = TeacherAnimController.IsWritingParameter;
            armVisual.PoseOffset = new Vector3(0f, 0.45f, 0.25f);
            SceneObject head = scene.CreateObject("Teacher Head " + (level + 1), new Vector3(0f, 1.9f, 0f), hips.Transform, active: false);
            AddShape(head, Shape.Sphere, new Vector3(0.42f), _skin);
            // Better teachers wear more: glasses from level 2, a hat at level 4.
            if (level >= 1) Visual(scene, "Glasses", head.Transform, new Vector3(0f, 0.03f, 0.19f), Shape.Box, new Vector3(0.36f, 0.08f, 0.05f), Hex("#212121"));
            if (level >= 3) Visual(scene, "Hat", head.Transform, new Vector3(0f, 0.24f, 0f), Shape.Cylinder, new Vector3(0.46f, 0.1f, 0.46f), Hex("#212121"));
            models.teachers.Add(new TeachersObjects { hips = hips, render = head });
        }
        TeacherAnimController anim = teacherObject.AddComponent<TeacherAnimController>();
        anim.IsTeacherWorking = working;
        anim.OnWritingBoard = new SharedSignal { Name = "OnWritingBoard" };
        anim.OnWritingBoardEnd = new SharedSignal { Name = "OnWritingBoardEnd" };
        anim.animator = animator;
        anim.chair = chair;
        anim.BoardTarget = boardTarget.Transform;
        anim.BoardPos = boardPos.Transform;
        anim.backChairPos = backChair.Transform;
        anim.teacherDesk = teacherDesk;
        anim.multiplier = multiplier;
        anim.isLeft = true;

        // Controller and writer are wired in both directions. The controller's two board signals
        // call WritingOn and WritingOff, and the writer's walk signals set the controller's
        // strafe. The four listeners are added before the teacher is switched on, so a signal
        // raised at its start is heard.
        TeacherWritingController writer = board.AddComponent<TeacherWritingController>();
        writer._teacherWriting = writing;
        // Both fields get the same transform, the object above the models, so moving it carries
        // whichever level is shown.
        writer.teachers = teacherObject.Transform;
        writer.teacherTransform = teacherObject.Transform;
        writer.leftTarget = leftEnd.Transform;
        writer.rightTarget = rightEnd.Transform;
        writer.duration = 1.2f;
        writer.durationMultiplier = multiplier;
        writer.leftWalk = new SharedSignal { Name = "LeftWalk" };
        writer.rightWalk = new SharedSignal { Name = "RightWalk" };
        writer.leftWalk.AddListener(anim.SetLeftStrafe);
        writer.rightWalk.AddListener(anim.SetRightStrafe);
        anim.OnWritingBoard.AddListener(writer.WritingOn);
        anim.OnWritingBoardEnd.AddListener(writer.WritingOff);
        teacherObject.SetActive(true);
        return (anim, models, writer);
    }

    private static StudentDesk StudentDeskAt(Scene scene, Transform room, int k, SharedBool working, SharedObject player)
    {
        SceneObject place = scene.CreateObject("Student Desk " + (k + 1), DeskAt(k), room, active: false);
        // Desk, stool and student hang under this inactive object, while its parent is switched on
        // at the end. The sale pad hangs under the parent, so an unsold place shows the pad
        // without the furniture.
        SceneObject deskObject = scene.CreateObject("Desk", place.Transform, active: false);
        SceneObject top = SolidBox(scene, "Desk Top", deskObject.Transform, new Vector3(0f, 0f, 0.3f), new Vector3(1f, 0.72f, 0.55f), _desk);
        Visual(scene, "Book", top.Transform, new Vector3(0f, 0.74f, 0f), Shape.Box, new Vector3(0.34f, 0.04f, 0.26f), _paper);
        Visual(scene, "Stool", deskObject.Transform, new Vector3(0f, 0f, -0.3f), Shape.Cylinder, new Vector3(0.4f, 0.42f, 0.4f), _chair,
            new Vector3(0f, 0.21f, 0f));

        SceneObject student = scene.CreateObject("Student", new Vector3(0f, 0.3f, -0.3f), deskObject.Transform);
        student.AddComponent<Animator>();
        // With six colours the index runs 3, 4, 5 in the front row, 0, 1, 2 in the second and 3,
        // 4, 5 in the third, so desks side by side or one behind the other differ. With seven
        // colours k * 7 would drop out of the remainder and the whole class would wear one shirt.
        Color shirt = _students[(k * 7 + 3) % _students.Length];
        ShapeVisual body = AddShape(student, Shape.Capsule, new Vector3(0.5f, 0.9f, 0.5f), shirt, new Vector3(0f, 0.45f, 0f));
        // Working: a steady writing bob; sleeping: the head down on the desk.
        body.BobParameter = StudentDesk.ImmediatelyWorkTrigger;
        body.BobHeight = 0.05f;
        body.BobStepsPerSecond = 4f;
        SceneObject head = Visual(scene, "Head", student.Transform, new Vector3(0f, 1.08f, 0f), Shape.Sphere, new Vector3(0.36f), _skin);
        ShapeVisual headVisual = head.GetComponent<ShapeVisual>()!;
        // In the sleep pose the head goes 0.22 down and 0.3 forward, from Z -0.3 to 0 in the
        // desk's space, up to the desk top's near edge at 0.025.
        headVisual.PoseParameter = StudentDesk.SleepTrigger;
        headVisual.PoseOffset = new Vector3(0f, -0.22f, 0.3f);
        student.GetComponent<Animator>()!.SetTrigger(StudentDesk.SleepTrigger);

        SceneObject sleeping = scene.CreateObject("Sleeping", new Vector3(0.25f, 1.7f, -0.3f), deskObject.Transform);
        Canvas zCanvas = sleeping.AddComponent<Canvas>();
        zCanvas.Space = CanvasSpace.World;
        zCanvas.WorldScale = 0.01f;
        Label(scene, "Z", sleeping.Transform, Vector2.Zero, "z Z", 34f, Hex("#1E88E5"));

        BuyingZone sale = SaleArea(scene, place.Transform, new Vector3(0f, 0f, 0.1f), _desk, out _);
        StudentDesk desk = place.AddComponent<StudentDesk>();
        desk.buyingZone = sale;
        desk.desk = deskObject;
        desk.student = student;
        desk.player = player;
        desk.isTeacherWorking = working;
        desk.sleepingParticle = sleeping;
        // Between this row and the next, clear of both.
        desk.onBuyDistance = 0.9f;
        place.SetActive(true);
        return desk;
    }

    // ---- paper machines ----

    private static PaperMachine Machine(Scene scene, Transform parent, int k, SceneObject paperTemplate, ShopPlayer player)
    {
        SceneObject root = scene.CreateObject("Paper Machine " + (k + 1), MachineAt(k), parent, active: false);
        Transform t = root.Transform;
        FloorMark(scene, "Machine Spot", t, new Vector3(0.9f, 0f, 0f), new Vector2(3.6f, 1.8f), Pale(_machine, 0.7f));

        // Copier, table, outlet, trigger and name canvas hang under this inactive parent. The
        // floor mark, the sale pad and the after-buy point hang under the root, which is switched
        // on at the end, so an unsold machine shows its spot and pad but no machine.
        SceneObject machineParent = scene.CreateObject("Machine", t, active: false);
        SceneObject body = SolidBox(scene, "Copier", machineParent.Transform, Vector3.Zero, new Vector3(1.5f, 1.2f, 1.2f), _machine);
        Visual(scene, "Lid", body.Transform, new Vector3(0f, 1.2f, 0f), Shape.Box, new Vector3(1.5f, 0.12f, 1.2f), _machineTop, new Vector3(0f, 0.06f, 0f));
        Visual(scene, "Tray", body.Transform, new Vector3(0.75f, 0.95f, 0f), Shape.Box, new Vector3(0.3f, 0.05f, 0.5f), _paper);
        Visual(scene, "Light", body.Transform, new Vector3(-0.4f, 1.0f, 0.61f), Shape.Sphere, new Vector3(0.12f), Hex("#76FF03"));
        Jiggle jiggle = body.AddComponent<Jiggle>();
        SceneObject table = SolidBox(scene, "Table", machineParent.Transform, MachineTableOffset, new Vector3(1.4f, 0.8f, 1.6f), _table);
        // A paper is 0.12 high about its centre, so the first one rests on the table's top at 0.8
        // + 0.06 = 0.86. The shift by -0.3 and -0.55 starts the heaps off the middle, towards a
        // corner; change the height together with the table or the paper.
        SceneObject heaps = scene.CreateObject("First Heap", MachineTableOffset + new Vector3(-0.3f, 0.86f, -0.55f), machineParent.Transform);
        SceneObject outlet = scene.CreateObject("Outlet", new Vector3(0.8f, 1.0f, 0f), machineParent.Transform);
        SceneObject trigger = scene.CreateObject("Take Papers", MachineTriggerOffset, machineParent.Transform, active: false);
        TriggerBox(trigger, new Vector3(2f, 2f, 1.4f));
        FloorMark(scene, "Take Papers Mark", trigger.Transform, Vector3.Zero, new Vector2(2f, 1.4f), _paperZone);
        Canvas canvas = WorldCanvas(scene, "Machine Canvas", machineParent.Transform, new Vector3(0.9f, 2.3f, 0f));
        Sign(scene, "Machine Name", canvas.Transform, Vector2.Zero, "Paper machine " + (k + 1), 30f, Color.White);

        BuyingZone sale = SaleArea(scene, t, MachineSaleOffset, _machine, out SceneObject saleArea);
        Caption(scene, saleArea, "Paper machine " + (k + 1));
        SceneObject afterBuy = scene.CreateObject("After Buy", MachineAfterBuyOffset, t);

        PaperMachine machine = root.AddComponent<PaperMachine>();
        machine.buyingZone = sale;
        machine.jigle = jiggle;
        machine.paperTemplate = paperTemplate;
        machine.machineParent = machineParent;
        machine.instantiateTransform = outlet.Transform;
        machine.firstPaperHeapsTransform = heaps.Transform;
        machine.tableTransform = table.Transform;
        machine.player = player.PlayerBase;
        machine.nextHeapInterval = 0.36f;
        machine.behindHeapInterval = 0.6f;
        machine.productionTimeGap = SchoolBalance.PaperPrintSeconds;
        machine.randomRotation = true;
        machine.onBuyPlayerPositionTransform = afterBuy.Transform;
        PaperMachineTrigger take = trigger.AddComponent<PaperMachineTrigger>();
        take.paperMachine = machine;
        trigger.SetActive(true);
        root.SetActive(true);
        return machine;
    }

    /// <summary>What a buying zone sells, written over its price.</summary>
    private static void Caption(Scene scene, SceneObject saleArea, string text)
    {
        // The canvas is looked up by name below the pad. If it is not found, the caption is placed
        // directly under the pad.
        Transform canvas = saleArea.Transform.Find("Sale Canvas") ?? saleArea.Transform;
        Sign(scene, "Caption", canvas, new Vector2(0f, -150f), text, 28f, Color.White);
    }

    /// <summary>A label on a dark plate as wide as its text, as the shop's pads are marked: it reads over any floor.</summary>
    private static void Sign(Scene scene, string name, Transform parent, Vector2 position, string text, float fontSize, Color color) =>
        Label(scene, name, parent, position, text, fontSize, color).Backdrop = new Color(0.08f, 0.1f, 0.14f, 0.7f);

    // ---- the trivia corner ----

    private static TriviaParts TriviaCornerParts(Scene scene, Transform parent, IPreferenceStore store)
    {
        SceneObject root = scene.CreateObject("Trivia Corner", parent, active: false);
        Transform t = root.Transform;
        // Rights and timer are single objects held by the cooldown manager and both zones, and the
        // corner holds the rights too. A change made by one is therefore seen by the others
        // without further wiring.
        var rights = new SharedInt(SchoolBalance.TriviaStartRights) { Name = "Trivia Rights" };
        var timer = new SharedInt { Name = "Trivia Cooldown" };
        var started = new SharedSignal { Name = "OnCooldownStarted" };
        var ended = new SharedSignal { Name = "OnCooldownEnded" };
        var enterLeft = new SharedEvent { Name = "OnTriviaZoneEnterLeft" };
        var enterRight = new SharedSignal { Name = "OnTriviaZoneEnterRight" };
        var exit = new SharedSignal { Name = "OnTriviaZoneExit" };

        SceneObject board = SolidBox(scene, "Trivia Board", t, TriviaBoard, new Vector3(7.4f, 3.4f, 0.3f), _trivia);
        // Written on the board: each text keeps to its band of the board, on two lines when it must.
        Canvas boardCanvas = WorldCanvas(scene, "Trivia Canvas", board.Transform, new Vector3(0f, 2.5f, -0.3f));
        boardCanvas.OnSurface = true;
        // The texts keep to separate bands. Taken about their centres, the title covers Y -88 to
        // -56, the question -54 to 26, the result 28 to 68 and the rights row 80 to 120. A taller
        // question needs the rows after it moved as well.
        TextLabel title = Label(scene, "Trivia Title", boardCanvas.Transform, new Vector2(0f, -72f), "TRIVIA: step on your answer", 30f, Hex("#FFF59D"));
        title.Size = new Vector2(680f, 32f);
        TextLabel question = Label(scene, "Question", boardCanvas.Transform, new Vector2(0f, -14f), "", 34f, Color.White);
        question.Size = new Vector2(680f, 80f);
        TextLabel result = Label(scene, "Result", boardCanvas.Transform, new Vector2(0f, 48f), "", 32f, Color.White);
        result.Size = new Vector2(680f, 40f);
        TextLabel rightsText = Label(scene, "Rights", boardCanvas.Transform, new Vector2(245f, 100f), "5 / 5", 30f, Color.White);
        rightsText.Size = new Vector2(110f, 40f);
        TextLabel caption = Label(scene, "Rights Caption", boardCanvas.Transform, new Vector2(130f, 100f), "Rights", 26f, Hex("#BBDEFB"));
        caption.Size = new Vector2(110f, 40f);
        // A collection expression has no type of its own in a foreach, so the cast supplies one.
        // The labels listed here each have a Size, which bounds the wrapping; a label added to the
        // list needs one too.
        foreach (TextLabel written in (TextLabel[])[title, question, result, rightsText, caption]) written.WrapToFit = true;
        SceneObject green = scene.CreateObject("Cooldown Gauge", boardCanvas.Transform);
        Image gauge = green.AddComponent<Image>();
        gauge.Position = new Vector2(320f, 100f);
        gauge.Size = new Vector2(50f, 50f);
        gauge.Color = Hex("#76FF03");
        gauge.Sprite = "ring";
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 1f;

        TriviaZoneController left = AnswerZone(scene, t, TriviaLeftZone, true, _answerLeft, "A", enterLeft, enterRight, exit, rights, timer,
            out TextLabel leftAnswer);
        TriviaZoneController right = AnswerZone(scene, t, TriviaRightZone, false, _answerRight, "B", enterLeft, enterRight, exit, rights, timer,
            out TextLabel rightAnswer);
        // The counter text and the gauge are given to the left zone alone, while the cooldown
        // manager goes to both. Look in the left zone's controller for what it does with them.
        left._rightsText = rightsText;
        left.greenUI = green;
        left.CDImage = gauge;

        CooldownManager cooldown = root.AddComponent<CooldownManager>();
        cooldown.triviaRights = rights;
        cooldown.cooldownTimer = timer;
        cooldown.triviaRightsCooldown = SchoolBalance.TriviaCooldownSeconds;
        cooldown.OnCooldownStarted = started;
        cooldown.OnCooldownEnded = ended;
        left.cooldownManager = cooldown;
        right.cooldownManager = cooldown;
        // Both zones listen to the start and the end of the cooldown, so they change state
        // together whichever of them the player stood in.
        started.AddListener(left.OnCooldownStarted);
        started.AddListener(right.OnCooldownStarted);
        ended.AddListener(left.OnCooldownEnded);
        ended.AddListener(right.OnCooldownEnded);

        // The three views: the board (low enough on the screen that the money counter hides none of it), and each
        // answer with the board behind it. Live only while the player is in the corner.
        SceneObject rig = scene.CreateObject("Trivia Cameras", t, active: false);
        VirtualCamera main = FixedCamera(scene, rig.Transform, "Question View", TriviaBoard + new Vector3(0f, 8f, -12f), TriviaBoard + new Vector3(0f, 1.8f, -3.2f));
        VirtualCamera leftCam = FixedCamera(scene, rig.Transform, "Answer View Left", TriviaLeftZone + new Vector3(0.5f, 5.5f, -6.5f),
            TriviaLeftZone + new Vector3(0.8f, 1f, 1.4f));
        VirtualCamera rightCam = FixedCamera(scene, rig.Transform, "Answer View Right", TriviaRightZone + new Vector3(-0.5f, 5.5f, -6.5f),
            TriviaRightZone + new Vector3(-0.8f, 1f, 1.4f));
        // The rig is still inactive when this method returns; TriviaCorner receives it as
        // cameraRig along with this controller.
        CamsController cams = rig.AddComponent<CamsController>();
        cams.mainCam = main;
        cams.answerCamLeft = leftCam;
        cams.answerCamRight = rightCam;

        var database = new QuestionDatabase { questions = Questions() };
        database.Bind(store);
        // The area reaches from the shop's front line to Z -3.5, just before the board, so its
        // depth is -3.5 - MinZ and its centre lies halfway. With MinZ at -11, say, that gives 7.5
        // and -7.25. It is 13 wide about X -48.5, from -55 to -42, and so takes in both answer
        // zones.
        Vector3 areaCentre = new((TriviaLeftZone.X + TriviaRightZone.X) * 0.5f, 0f, (ShopLayout.MinZ + TriviaBoard.Z - 0.3f) * 0.5f);
        SceneObject area = scene.CreateObject("Trivia Area", areaCentre, t, active: false);
        TriggerBox(area, new Vector3(13f, 2.5f, TriviaBoard.Z - 0.3f - ShopLayout.MinZ));
        TriviaCorner corner = area.AddComponent<TriviaCorner>();
        corner.database = database;
        corner.cams = cams;
        corner.cameraRig = rig;
        corner.cooldown = cooldown;
        corner.rights = rights;
        corner.questionText = question;
        corner.leftAnswerText = leftAnswer;
        corner.rightAnswerText = rightAnswer;
        corner.resultText = result;
        corner.onEnterLeft = enterLeft;
        corner.onEnterRight = enterRight;
        corner.onExit = exit;
        area.SetActive(true);
        root.SetActive(true);
        return new TriviaParts(corner, cooldown, left, right, cams, database, rights, timer);
    }

    /// <summary>
    /// Both zones get the two enter events and the common exit signal, and isLeft tells the
    /// controller which side it is. The left event is a SharedEvent and the right one a
    /// SharedSignal, so the two arguments cannot be swapped. The answer label goes out to the
    /// caller, which hands it to the corner.
    /// </summary>
    private static TriviaZoneController AnswerZone(Scene scene, Transform parent, Vector3 at, bool isLeft, Color color, string letter,
        SharedEvent enterLeft, SharedSignal enterRight, SharedSignal exit, SharedInt rights, SharedInt timer, out TextLabel answer)
    {
        SceneObject zone = scene.CreateObject(isLeft ? "Answer Zone Left" : "Answer Zone Right", at, parent, active: false);
        TriggerBox(zone, new Vector3(2.4f, 2f, 2.4f));
        FloorMark(scene, "Answer Rim", zone.Transform, Vector3.Zero, new Vector2(2.4f, 2.4f), color);
        // The pad lies 0.005 above the rim and is 0.4 smaller, so a coloured border 0.2 wide stays
        // visible and the two flat marks do not share a plane.
        FloorMark(scene, "Answer Pad", zone.Transform, new Vector3(0f, 0.005f, 0f), new Vector2(2f, 2f), Pale(color, 0.95f));
        Canvas canvas = WorldCanvas(scene, "Answer Canvas", zone.Transform, new Vector3(0f, 1.7f, 0f));
        Label(scene, "Letter", canvas.Transform, new Vector2(0f, -50f), letter, 44f, color);
        answer = Label(scene, "Answer", canvas.Transform, new Vector2(0f, 0f), "", 30f, Hex("#263238"));
        answer.Size = new Vector2(320f, 44f);
        TriviaZoneController controller = zone.AddComponent<TriviaZoneController>();
        controller.index = 0;
        controller.isLeft = isLeft;
        controller.OnTriviaZoneEnterLeft = enterLeft;
        controller.OnTriviaZoneEnterRight = enterRight;
        controller.OnTriviaZoneExit = exit;
        controller.TriviaRights = rights;
        controller.cooldownTimer = timer;
        zone.SetActive(true);
        return controller;
    }

    /// <summary>
    /// LookAt takes a transform, so an object is placed at the point to aim at, beside the camera
    /// under the same parent; switching that parent covers both. The three trivia cameras start
    /// with the same priority 0, so the choice between them is not made here.
    /// </summary>
    private static VirtualCamera FixedCamera(Scene scene, Transform parent, string name, Vector3 position, Vector3 lookAt)
    {
        SceneObject obj = scene.CreateObject(name, position, parent);
        SceneObject target = scene.CreateObject(name + " Target", lookAt, parent);
        VirtualCamera camera = obj.AddComponent<VirtualCamera>();
        camera.Priority = 0;
        camera.LookAt = target.Transform;
        camera.FieldOfView = 50f;
        return camera;
    }

    /// <summary>
    /// The rows are plain tuples, turned into QuestionData below. Right and wrong texts go into
    /// collections of one entry each, so a question has exactly two answers, as many as there are
    /// zones. Give a new row an id that no other row uses.
    /// </summary>
    private static List<QuestionData> Questions()
    {
        (string Id, string Q, string Right, string Wrong)[] rows =
        [
            ("trivia-planets", "How many planets go round the Sun?", "8", "9"),
            ("trivia-water", "At what temperature does water boil at sea level?", "100 °C", "90 °C"),
            ("trivia-spider", "How many legs has a spider?", "8", "6"),
            ("trivia-ocean", "Which is the largest ocean?", "Pacific", "Atlantic"),
            ("trivia-triangle", "The angles of a triangle add up to...", "180°", "360°"),
            ("trivia-moon", "What goes round the Earth?", "The Moon", "The Sun"),
            ("trivia-primes", "Which of these is a prime number?", "7", "9"),
            ("trivia-ice", "What is ice made of?", "Water", "Salt"),
        ];
        var list = new List<QuestionData>();
        foreach ((string id, string q, string right, string wrong) in rows)
        {
            list.Add(new QuestionData
            {
                uuid = id,
                question = q,
                answers = [new AnswerData { answer = right }],
                wrongAnswers = [new AnswerData { answer = wrong }],
            });
        }
        return list;
    }
}
