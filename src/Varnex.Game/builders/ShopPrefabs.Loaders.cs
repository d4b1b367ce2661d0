using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>One recipe of a loader: the empty container it takes, the good it makes and that good's template.</summary>
public readonly record struct LoaderRecipe(StackType Empty, StackType Filled, SceneObject FilledTemplate, FillType Fill);

public static partial class ShopPrefabs
{
    private static readonly Color _loaderBody = Hex("#546E7A");
    private static readonly Color _loaderFrame = Hex("#37474F");
    private static readonly Color _pipe = Hex("#CFD8DC");
    private static readonly Color _tube = new(0.81f, 0.85f, 0.86f, 0.45f);
    private static readonly Vector3 _pipeOffset = new(0.5f, 0f, 0f);

    /// <summary>The pipe's "Fill_" when its liquid reaches the top (the fill copies fill it to this and drain it).</summary>
    public const float PipeFillMax = 11f;

    private const float PipeLength = 0.74f;

    /// <summary>
    /// A loader machine: a body with two pipes hanging from a frame above it, the intake shelf on its left (where
    /// the player's intake gauge stands) and the output shelf on its right (the output gauge). Under each pipe, one
    /// fill copy per recipe: the container drawn pale, the liquid inside it rising with its "Fill_", the liquid in
    /// the pipe likewise, a falling stream and the lid. Its buying zone stands in front of it, its gauges where
    /// <paramref name="layout"/> puts them.
    /// </summary>
    public static LoaderMachine Loader(Scene scene, Transform? parent, string name, Vector3 position, IReadOnlyList<LoaderRecipe> recipes,
        CartStack playerCart, FillStats fillStats, int price, bool tutorialLoader, LoaderLayout layout, CartStack? botCart = null)
    {
        SceneObject root = scene.CreateObject(name, position, parent, active: false);
        Transform t = root.Transform;
        SolidBox(scene, "Body", t, Vector3.Zero, new Vector3(2.2f, 1.1f, 1.4f), _loaderBody);
        Visual(scene, "Frame Top", t, new Vector3(0f, 2.98f, 0f), Shape.Box, new Vector3(2.2f, 0.16f, 0.3f), _loaderFrame);
        Visual(scene, "Frame Left", t, new Vector3(-1.02f, 1.1f, 0f), Shape.Box, new Vector3(0.14f, 1.88f, 0.3f), _loaderFrame,
            new Vector3(0f, 0.94f, 0f));
        Visual(scene, "Frame Right", t, new Vector3(1.02f, 1.1f, 0f), Shape.Box, new Vector3(0.14f, 1.88f, 0.3f), _loaderFrame,
            new Vector3(0f, 0.94f, 0f));

        SceneObject intakeShelf = SolidBox(scene, "Intake Shelf", t, new Vector3(-1.45f, 0f, 0f), new Vector3(0.7f, 0.55f, 1.4f), _loaderFrame);
        SceneObject outputShelf = SolidBox(scene, "Output Shelf", t, new Vector3(1.45f, 0f, 0f), new Vector3(0.7f, 0.55f, 1.4f), _loaderFrame);

        LoaderMachine loader = root.AddComponent<LoaderMachine>();
        loader.isFirstToTutorial = tutorialLoader;
        loader.fillStats = fillStats;
        loader.playerCartStack = playerCart;
        loader.botCartStack = botCart;
        loader.price = price;
        Array.Fill(loader.availableStacksToGet, StackType.None);
        Array.Fill(loader.stacksToPut, StackType.None);
        for (int i = 0; i < 4; i++)
        {
            // A good on a place is parented to the shelf, at the place's position.
            float z = -0.5f + (i * 0.34f);
            loader.stackTargetToGet[i].stackTarget = scene.CreateObject("In " + i, new Vector3(0f, 0.55f, z), intakeShelf.Transform).Transform;
            loader.stackTargetToPut[i].stackTarget = scene.CreateObject("Out " + i, new Vector3(0f, 0.55f, z), outputShelf.Transform).Transform;
        }
        SceneObject pipeSeat = scene.CreateObject("Pipe Seats", new Vector3(0f, 1.1f, 0f), t);
        loader.pipeTarget0.stackTarget = scene.CreateObject("Under Pipe 0", -_pipeOffset, pipeSeat.Transform).Transform;
        loader.pipeTarget1.stackTarget = scene.CreateObject("Under Pipe 1", _pipeOffset, pipeSeat.Transform).Transform;

        (SceneObject pipe0, Renderer pipe0Liquid) = Pipe(scene, t, "Pipe 0", -_pipeOffset);
        (SceneObject pipe1, Renderer pipe1Liquid) = Pipe(scene, t, "Pipe 1", _pipeOffset);
        loader.pipe0 = pipe0;
        loader.pipe1 = pipe1;
        loader.pipe1Anim = pipe0.AddComponent<Animator>();
        loader.pipe2Anim = pipe1.AddComponent<Animator>();
        for (int i = 0; i < recipes.Count && i < 4; i++)
        {
            LoaderRecipe recipe = recipes[i];
            loader.availableStacksToGet[i] = recipe.Empty;
            loader.stacksToPut[i] = recipe.Filled;
            loader.filledTemplates[i] = recipe.FilledTemplate;
            loader.stackToFillCopies[i] = FillCopy(scene, pipeSeat.Transform, -_pipeOffset, pipe0Liquid, recipe, fillStats);
            loader.stackToFillCopies2[i] = FillCopy(scene, pipeSeat.Transform, _pipeOffset, pipe1Liquid, recipe, fillStats);
        }

        SceneObject intake = scene.CreateObject("Intake Gauge", layout.Intake, t);
        TriggerBox(intake, new Vector3(1.8f, 2f, 2.2f));
        FloorMark(scene, "Pad", intake.Transform, Vector3.Zero, new Vector2(1.6f, 2f), Pale(_loaderBody, 0.6f));
        TimerTrigger putter = intake.AddComponent<TimerTrigger>();
        putter.isRepeatable = true;
        putter.isLoad = true;
        putter.fillImage = Gauge(scene, "Gauge", WorldCanvas(scene, "Gauge Canvas", intake.Transform, new Vector3(0f, 0.1f, 0f)).Transform,
            new Vector2(90f, 90f), _gaugeFill);
        // No bots' intake area: a bot starts the intake itself when it arrives, and an area would start it again
        // for a bot that only walks past with an empty cart, moving it on a step too early.
        loader.putterTimerTrigger = putter;

        SceneObject output = scene.CreateObject("Output Gauge", layout.Output, t);
        TriggerBox(output, new Vector3(1.8f, 2f, 2.2f));
        FloorMark(scene, "Pad", output.Transform, Vector3.Zero, new Vector2(1.6f, 2f), Pale(ContentColor(StackType.Water), 0.6f));
        LoaderTrigger sender = output.AddComponent<LoaderTrigger>();
        sender.isRepeatable = true;
        sender.fillImage = Gauge(scene, "Gauge", WorldCanvas(scene, "Gauge Canvas", output.Transform, new Vector3(0f, 0.1f, 0f)).Transform,
            new Vector2(90f, 90f), _gaugeFill);
        loader.loaderTrigger = sender;

        loader.buyingZone = SaleArea(scene, t, new Vector3(0f, 0f, -1.9f), _loaderBody, out _);
        root.SetActive(true);
        return loader;
    }

    /// <summary>
    /// A pipe: the see-through tube with the liquid rising in it from its "Fill_" (drawn with the pipe renderer's
    /// current material, which the pouring fill copy swaps in) and a nozzle.
    /// </summary>
    private static (SceneObject Pipe, Renderer Liquid) Pipe(Scene scene, Transform loader, string name, Vector3 offset)
    {
        // It hangs from the frame and ends above the tallest container, so the pour shows between them.
        SceneObject pipe = scene.CreateObject(name, offset + new Vector3(0f, 2.9f, 0f), loader);
        Visual(scene, "Nozzle", pipe.Transform, new Vector3(0f, -PipeLength, 0f), Shape.Cone, new Vector3(0.3f, 0.16f, 0.3f), _pipe,
            new Vector3(0f, -0.04f, 0f));
        SceneObject liquid = scene.CreateObject("Pipe Liquid", pipe.Transform);
        Renderer renderer = MaterialShape(liquid, "Pipe Liquid", Shape.Cylinder, new Vector3(0.28f, PipeLength, 0.28f), ContentColor(StackType.Water),
            new Vector3(0f, -PipeLength * 0.5f, 0f));
        ShapeVisual visual = liquid.GetComponent<ShapeVisual>()!;
        visual.FillParameter = StackToFillCopy.FillParameter;
        visual.FillMin = 0f;
        visual.FillMax = PipeFillMax;
        visual.FillShellColor = _tube;
        liquid.AddComponent<RendererLink>();
        return (pipe, renderer);
    }

    /// <summary>
    /// The display copy of one recipe's container under one pipe: the container's see-through wall with the
    /// liquid rising inside it in the filled good's colour (its own material, "Fill_" from 0 to the fill table's
    /// height), a heap that grows for solid and iced fills, its lid, and the falling stream from the nozzle.
    /// </summary>
    private static StackToFillCopy FillCopy(Scene scene, Transform seats, Vector3 offset, Renderer pipeLiquid, LoaderRecipe recipe,
        FillStats fillStats)
    {
        GoodLook look = LookOf(recipe.Empty);
        SceneObject copy = scene.CreateObject("Fill " + recipe.Filled, offset, seats, active: false);
        SceneObject liquid = scene.CreateObject("Liquid", copy.Transform);
        Renderer liquidRenderer = MaterialShape(liquid, "Liquid " + recipe.Filled, look.Shape, look.Size, ContentColor(recipe.Filled),
            new Vector3(0f, look.Size.Y * 0.5f, 0f));
        liquidRenderer.Material.SetFloat(StackToFillCopy.FillParameter, 0f);
        ShapeVisual liquidVisual = liquid.GetComponent<ShapeVisual>()!;
        liquidVisual.FillParameter = StackToFillCopy.FillParameter;
        liquidVisual.FillMin = 0f;
        liquidVisual.FillMax = fillStats.GetMaxFillAmount(recipe.Filled);
        liquidVisual.FillShellColor = look.Color;

        // Solid and iced fills pile up a heap: weight 100 is none, 0 the full heap.
        BlendShapes heap;
        if (recipe.Fill is FillType.Solid or FillType.Iced)
        {
            var inner = new Vector3(look.Size.X * 0.85f, look.Size.Y * 0.9f, look.Size.Z * 0.85f);
            SceneObject heapObject = Visual(scene, "Heap", copy.Transform, Vector3.Zero, look.Shape, inner, ContentColor(recipe.Filled),
                new Vector3(0f, inner.Y * 0.5f, 0f));
            heapObject.GetComponent<ShapeVisual>()!.BlendSquash = 1f;
            heap = heapObject.AddComponent<BlendShapes>();
            heap.SetBlendShapeWeight(0, 100f);
        }
        else
        {
            heap = copy.AddComponent<BlendShapes>();
        }
        SceneObject lid = Visual(scene, "Lid", copy.Transform, new Vector3(0f, look.Size.Y, 0f), Shape.Cylinder,
            new Vector3(look.Size.X * 0.55f, 0.08f, look.Size.X * 0.55f), Hex("#F4F4F4"), new Vector3(0f, 0.04f, 0f));
        // From the nozzle down into the container.
        SceneObject stream = Visual(scene, "Stream", seats, offset + new Vector3(0f, 0.5f, 0f), Shape.Cylinder,
            new Vector3(0.07f, 0.9f, 0.07f), ContentColor(recipe.Filled));
        stream.SetActive(false);
        return new StackToFillCopy
        {
            stack = copy,
            lid = lid,
            stackType = recipe.Filled,
            liquidMeshRenderer = liquidRenderer,
            pipeMeshRenderer = pipeLiquid,
            fallParticle = stream,
            fillType = recipe.Fill,
            solidMeshRenderer = heap,
            spriral = copy.Transform,
        };
    }

    /// <summary>The group's loader line: the first loader open, the second for sale; made after its loaders.</summary>
    public static LoadersParent LoaderLine(Scene scene, Transform parent, int machineIndex, params LoaderMachine[] loaders)
    {
        SceneObject obj = scene.CreateObject("Loader Line " + machineIndex, parent, active: false);
        LoadersParent line = obj.AddComponent<LoadersParent>();
        line.machineIndex = machineIndex;
        for (int i = 0; i < loaders.Length && i < line.loaders.Length; i++)
        {
            line.loaders[i] = loaders[i];
            loaders[i]._loadersParent = line;
        }
        obj.SetActive(true);
        return line;
    }
}
