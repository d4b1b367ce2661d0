/*
 * Checks the link between the shop's game objects and the shapes that draw them, on a shop that is
 * built but never ticked. The tests reach a part through the shop's handles, find its ShapeVisual,
 * and compare the parameter names, materials and animators it reads with those the game code uses.
 * Where a fill should follow a material, the test writes to the material itself and reads the
 * fraction back at once.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop opts its moving parts in to the desktop's animated drawing: liquids follow "Fill_" through
/// the game's material swaps, belts scroll stripes the way the goods travel, walkers bob, empties show only
/// their wall.
/// </summary>
public class ShopDrawingTests
{
    private readonly Shop _shop;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one works on a shop built for it alone.
    /// </summary>
    public ShopDrawingTests()
    {
        var scene = new Scene(ShopScene.Name, EngineServices.ForTests(out _), 7);
        _shop = ShopScene.BuildShop(scene);
    }

    private static ShapeVisual VisualOf(Component component) =>
        component.GetComponent<ShapeVisual>() ?? throw new InvalidOperationException(component.Name + " has no shape.");

    /// <summary>
    /// Walks both copy lists of both loaders and skips the places that have no stack. The second
    /// loader counts too, although a fresh shop still has it for sale.
    /// </summary>
    private IEnumerable<StackToFillCopy> Copies()
    {
        foreach (LoaderMachine loader in new[] { _shop.FirstLoader!, _shop.SecondLoader! })
        {
            foreach (StackToFillCopy copy in loader.stackToFillCopies) if (copy.stack is not null) yield return copy;
            foreach (StackToFillCopy copy in loader.stackToFillCopies2) if (copy.stack is not null) yield return copy;
        }
    }

    [Fact]
    public void Copy_and_pipe_liquids_fill_from_Fill_up_to_the_fill_tables_height_through_the_material_swaps()
    {
        FillStats table = _shop.Managers.FillStats;
        int copies = 0;
        foreach (StackToFillCopy copy in Copies())
        {
            copies++;
            ShapeVisual liquid = VisualOf(copy.liquidMeshRenderer!);
            Assert.Equal(StackToFillCopy.FillParameter, liquid.FillParameter);
            Assert.Equal(table.GetMaxFillAmount(copy.stackType), liquid.FillMax);
            Assert.Equal(0f, liquid.FillFraction);
            // The copy fills its own material, the one the loader gave the renderer at its creation.
            copy.stackMaterial!.SetFloat(StackToFillCopy.FillParameter, copy.maxLiquidFillAmount);
            Assert.Equal(1f, liquid.FillFraction);
            copy.stackMaterial.SetFloat(StackToFillCopy.FillParameter, 0f);

            // The pipe shows whichever copy's material is pouring, 0 to 11.
            ShapeVisual pipe = VisualOf(copy.pipeMeshRenderer!);
            Assert.Equal(StackToFillCopy.FillParameter, pipe.FillParameter);
            Assert.Equal(copy._maxPipeFillAmount, pipe.FillMax);
            // The pipe's shape reads the material its renderer holds at the moment, so this copy's
            // pipe material must be put there before its fill can show. With a maximum of 11, half
            // is 5.5, and 5.5 / 11 reads back as 0.5.
            copy.pipeMeshRenderer!.Material = copy.pipeMaterial!;
            copy.pipeMaterial!.SetFloat(StackToFillCopy.FillParameter, copy._maxPipeFillAmount * 0.5f);
            Assert.Equal(0.5f, pipe.FillFraction, 4);
            copy.pipeMaterial.SetFloat(StackToFillCopy.FillParameter, 0f);
        }
        // Two loaders with two lists each give four copies per good, so three goods would make 12.
        // The count also fails the test if Copies yields nothing and the loop has checked nothing.
        Assert.Equal(4 * ShopScene.GroundFloorGoods.Length, copies);
        // Energy's row differs from the default, so a copy reading the wrong row would show.
        Assert.NotEqual(FillStats.DefaultMaxFillAmount, table.GetMaxFillAmount(StackType.Energy));
    }

    [Fact]
    public void Every_producing_machines_belt_scrolls_stripes_from_its_lift_towards_its_end()
    {
        // One machine per good; this also keeps the loop below from passing on an empty
        // collection.
        Assert.Equal(ShopScene.GroundFloorGoods.Length, _shop.Machines.Count);
        foreach (MachineBase machine in _shop.Machines.Values)
        {
            ShapeVisual belt = VisualOf(machine.lineRenderer!);
            Assert.True(belt.Stripes, machine.Name);
            // The machine scrolls the material the belt draws its stripes from.
            Assert.Same(machine.lineRenderer!.Material, machine.lineRendererMaterial);
            Assert.Same(machine.lineRendererMaterial, belt.ParameterMaterial);
            Assert.True(belt.StripesAlongX);
            Assert.True(machine.productionLineLastTarget!.LocalPosition.X > machine.lift!.LocalPosition.X,
                "offset X moves the stripes towards +X, so the goods must travel that way");
        }
    }

    [Fact]
    public void The_player_bobs_on_Move_and_takes_a_carry_pose_and_customers_bob_on_walk()
    {
        Animator playerAnimator = _shop.Player.Controller.animator!;
        ShapeVisual? bob = null, pose = null;
        foreach (ShapeVisual v in _shop.Player.Root.GetComponentsInChildren<ShapeVisual>(includeInactive: true))
        {
            // The first shape found with each parameter is kept, and bob and pose may be different
            // shapes. If no shape has the parameter, the variable stays null and the assertions
            // below throw.
            if (v.BobParameter is not null) bob ??= v;
            if (v.PoseParameter is not null) pose ??= v;
        }
        Assert.Equal("Move", bob!.BobParameter);
        Assert.Same(playerAnimator, bob.FindAnimator());
        Assert.Equal("Carry", pose!.PoseParameter);
        Assert.Same(playerAnimator, pose.FindAnimator());

        Assert.NotEmpty(_shop.Queue!.customers);
        foreach (SceneObject customer in _shop.Queue.customers)
        {
            ShapeVisual body = customer.GetComponent<ShapeVisual>()!;
            Assert.Equal("walk", body.BobParameter);
            Assert.Same(customer.GetComponent<Animator>(), body.FindAnimator());
        }
    }

    [Fact]
    public void Empty_containers_show_only_their_wall_and_drinks_their_contents_and_markers_squash()
    {
        int empties = 0, drinks = 0;
        foreach (TypeofStack good in _shop.Scene.FindComponents<TypeofStack>(includeInactive: true))
        {
            ShapeVisual body = good.GetComponent<ShapeVisual>()!;
            // An empty container must read zero and a good that holds liquid must read full; a
            // good that is neither is passed over without a check.
            if (good.stack.IsEmptyContainer())
            {
                empties++;
                Assert.Equal(StackToFillCopy.FillParameter, body.FillParameter);
                Assert.Equal(0f, body.FillFraction);
            }
            else if (ShopPrefabs.HoldsLiquid(good.stack))
            {
                drinks++;
                Assert.Equal(1f, body.FillFraction);
            }
        }
        // The minimum for each kind proves that both branches ran, since a search that found no
        // goods would otherwise pass.
        Assert.True(empties >= ShopScene.GroundFloorGoods.Length && drinks >= ShopScene.GroundFloorGoods.Length);

        foreach (ProductionZoneMechanic zone in _shop.Zones.Values)
        {
            Assert.True(VisualOf(zone.button!.buttonRenderer!).BlendSquash > 0f, zone.Name);
        }
    }
}
