/*
 * Exercises decorating in the running "meta" scene, from item pictures to saved choices and
 * payment. CustomizationRenderer works through a queue over several frames, a CustomizationSpot
 * holds the item shown in the world, and CustomizationUI previews an item on a spot before it is
 * accepted or cancelled. The tests reach these through static instances, so a FlowWorld must be
 * alive and stepped first. Two further classes follow: one plays a whole story task through the
 * panel, the other counts the sparkle bursts of MetaEffect.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Flow;
using Game.World;
using Platform.UI;

namespace Game.Tests.World;

/// <summary>The item renderer, the customisable spots and the decorating panel on the real scene "meta".</summary>
public sealed class CustomizationTests : IDisposable
{
    private readonly FlowWorld _w = new();

    public void Dispose() => _w.Dispose();

    private CustomizationRenderer Renderer => CustomizationRenderer.Instance!;

    private CustomizationUI Panel => CustomizationUI.Instance!;

    /// <summary>
    /// Looks a spot up by its object's name; Single throws if the name is missing or used twice.
    /// </summary>
    private static CustomizationSpot Spot(string name) =>
        MetaGame.Instance!.customizations.OfType<CustomizationSpot>().Single(s => s.GameObject.Name == name);

    /// <summary>
    /// The new image has no sprite yet, which lets the timing test tell when its picture arrives.
    /// </summary>
    private Image Target(string name) => UIFactory.CreateImage(name, _w.Hub.metaCanvas!.Transform, Color.White);

    [Fact]
    public void ThreeQueuedPicturesSpawnSixFramesApartAndAreSetTwoFramesAfterEachSpawn()
    {
        _w.Host.Step(10);
        Image[] targets = { Target("a"), Target("b"), Target("c") };
        foreach (Image t in targets)
        {
            Renderer.AddToRenderList("lamp_kelp", "General", t, false, -1);
        }
        // Frames are counted from 1, so a 0 in set means that no picture has come yet.
        var spawned = new List<int>();
        var set = new int[3];
        GameObject? last = null;
        for (int frame = 1; frame <= 18; frame++)
        {
            _w.Host.Step();
            // A new copy shows as an item that differs from the one seen a frame earlier; the null
            // between two copies is not counted.
            if (Renderer.item != null && Renderer.item != last)
            {
                spawned.Add(frame);
            }
            last = Renderer.item;
            for (int i = 0; i < 3; i++)
            {
                if (set[i] == 0 && targets[i].Sprite != null)
                {
                    set[i] = frame;
                }
            }
        }
        // Each request takes six frames: the first copy appears in frame 2 and its picture in
        // frame 4, the next copy in frame 8 and its picture in frame 10.
        Assert.Equal(new[] { 2, 8, 14 }, spawned);
        Assert.Equal(new[] { 4, 10, 16 }, set);
        Assert.Empty(Renderer.renderList);
        Assert.Equal(256, targets[0].Sprite!.Texture.Width);
    }

    [Fact]
    public void ClearingTheQueueAfterASpawnKeepsTheOldPictureAndDestroysTheCopy()
    {
        _w.Host.Step(10);
        Image t = Target("kept");
        UISprite before = UISprites.Circle(16);
        t.Sprite = before;
        Renderer.AddToRenderList("lamp_kelp", "General", t, false, -1);
        // After two frames the copy exists but its picture is not due until the fourth, so the
        // queue is cleared between the two steps.
        _w.Host.Step(2);
        GameObject copy = Renderer.item!;
        Renderer.ClearRenderList();
        _w.Host.Step(6);
        Assert.Same(before, t.Sprite);
        Assert.True(copy.IsDestroyed);
        Assert.Null(Renderer.item);
        // Phase 0 and no item mean the renderer is idle again, not stuck halfway through the
        // cleared request.
        Assert.Equal(0, Renderer.phase);
    }

    [Fact]
    public void SeaLifeRendersFromItsRenderVariantAndMissingTemplatesWarnAndChangeNothing()
    {
        _w.Host.Step(10);
        // Registered only under Sealife_render, so a picture can come from nowhere but the render
        // variant.
        Template.Register("Customizations/Sealife_render/probe_fish", () => new GameObject("probe_fish"));
        Image fish = Target("fish");
        Renderer.AddToRenderList("probe_fish", "Sealife", fish, false, -1);
        // Four frames are just enough for a first request to get its picture.
        _w.Host.Step(4);
        Assert.NotNull(fish.Sprite);

        UISprite before = UISprites.Circle(16);
        Image missing = Target("missing");
        missing.Sprite = before;
        Renderer.AddToRenderList("nope", "Sealife", missing, false, -1);
        Renderer.AddToRenderList("nope", "General", missing, false, -1);
        Renderer.AddToRenderList("nope", "Main", missing, true, 2);
        // Three requests at six frames each need 18 frames, so 24 leaves room for the queue to run
        // out.
        _w.Host.Step(24);
        Assert.Same(before, missing.Sprite);
        Assert.Contains(_w.Host.Log, l => l.Contains("Customization item is missing at: Customizations / Sealife_render / nope", StringComparison.Ordinal));
        Assert.Contains(_w.Host.Log, l => l.Contains("Customization item is missing at: Customizations / General / nope", StringComparison.Ordinal));
        Assert.Contains(_w.Host.Log, l => l.Contains("Gallery item is missing at: Gallery/Main/nope", StringComparison.Ordinal));

        // a reward picture of a missing template is no picture, and leaves nothing behind
        Assert.Null(Renderer.LoadReward("nope", "General", false));
        // Unlike the queue, LoadReward hands its picture back from the call itself, and no copy
        // may stay behind in item.
        Assert.NotNull(Renderer.LoadReward("lamp_kelp", "General", false));
        Assert.Null(Renderer.item);
    }

    [Fact]
    public void OpeningAndClosingThePanelAndTheShopAHundredTimesFreesEveryPicture()
    {
        _w.Host.Step(10);
        _w.Save.AddItemToInventory("lamp_kelp");
        _w.Save.AddItemToInventory("lamp_pearl");
        MetaGame.Instance!.UnlockGeneralCustomizations();
        // The baseline is taken after the scene and inventory are ready, so only pictures made by
        // the loop can raise the count.
        int start = Platform.Rendering.Texture2D.Pictures.Live;
        int most = 0;
        for (int i = 0; i < 100; i++)
        {
            Panel.OpenCustomizationPanel(true, Spot("custom_house_01"), null);
            _w.Host.Step(20);
            // The peak is sampled once with the panel open and once with the shop open, before
            // each is closed and frees its pictures.
            most = Math.Max(most, Platform.Rendering.Texture2D.Pictures.Live);
            Panel.CancelCustom(true);
            Shop.Instance!.OpenShop(false, null);
            _w.Host.Step(8);
            most = Math.Max(most, Platform.Rendering.Texture2D.Pictures.Live);
            Shop.Instance.CloseShop(null);
            _w.Host.Step(2);
        }
        // Without this check the test would also pass if no picture had been made at all.
        Assert.True(most > start, "pictures were made");
        Assert.Equal(start, Platform.Rendering.Texture2D.Pictures.Live);
    }

    /// <summary>
    /// Repeated suffixes go as well, so "lamp_kelp(Clone)(Clone)" is saved as "lamp_kelp", and a
    /// spot with no object gives an empty id.
    /// </summary>
    [Theory]
    [InlineData("Rock_02(Clone)", "Rock_02")]
    [InlineData("lamp_kelp(Clone)(Clone)", "lamp_kelp")]
    [InlineData("plain", "plain")]
    [InlineData(null, "")]
    public void ASpotSavesItsItemByTheNameBeforeTheCopySuffix(string? objectName, string saved)
        => Assert.Equal(saved, CustomizationSpot.SavedItemId(objectName == null ? null : new GameObject(objectName)));

    [Fact]
    public void SavedStatesDefaultsAndMissingTemplates()
    {
        _w.Host.Step(5);
        CustomizationSpot spot = Spot("custom_general_02");
        // Only the start of the name is compared, since a copied object may carry a suffix after
        // the template's name.
        Assert.StartsWith("rock_round", spot.currentItem!.Name, StringComparison.Ordinal);

        // an empty saved item keeps the default, and the state is recorded under the spot's name
        _w.Progress.customStates = new() { new SaveSystem.CustomizationState { customizationSpot = "custom_general_02", itemId = "", isUnlocked = true } };
        spot.LoadCustomState();
        Assert.True(spot.isUnlocked);
        Assert.StartsWith("rock_round", spot.currentItem!.Name, StringComparison.Ordinal);
        spot.LoadItem("lamp_kelp", true);
        spot.SaveCustomState();
        // Single also proves that saving updated the spot's existing record; a second record under
        // the same name would fail here.
        Assert.Equal("lamp_kelp", Assert.Single(_w.Progress.customStates, s => s.customizationSpot == "custom_general_02").itemId);

        spot.LoadItem("nope", false);
        Assert.Contains(_w.Host.Log, l => l.Contains("Warning! Item: nope , not found!", StringComparison.Ordinal));
        // A failed load clears the spot; the lamp shown before does not stay.
        Assert.Null(spot.currentItem);

        // a default template that is missing shows nothing, with the same warning
        spot.defaultItem = "gone";
        spot.LoadDefaultItem();
        Assert.Null(spot.currentItem);
        Assert.Contains(_w.Host.Log, l => l.Contains("Warning! Item: gone , not found!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the fish spawner and notes each request. Each answer is a new object named
    /// "school", and KillSquad only records what it is given, so the test can compare the objects
    /// afterwards.
    /// </summary>
    private sealed class FakeSpawner : Behaviour, IFishSpawn
    {
        public readonly List<Template?> Asked = new();
        public readonly List<GameObject> Killed = new();

        public GameObject? SpawnFishSquad(Template? animal)
        {
            Asked.Add(animal);
            return new GameObject("school");
        }

        public void KillSquad(GameObject squad) => Killed.Add(squad);
    }

    [Fact]
    public void ASeaLifeSpotAsksItsFishSpawnerAndShowsTheAnimalItselfWithoutOne()
    {
        _w.Host.Step(5);
        CustomizationSpot spot = Spot("custom_sealife_01");
        spot.LoadItem("starfish_red", false);
        Assert.StartsWith("starfish_red", spot.currentItem!.Name, StringComparison.Ordinal);

        // Added once the starfish is already showing, so the spot must notice the spawner at the
        // next load.
        FakeSpawner spawner = spot.GameObject.AddComponent<FakeSpawner>();
        GameObject single = spot.currentItem;
        spot.LoadItem("anemone_blue", false);
        Assert.Equal("school", spot.currentItem!.Name);
        Assert.Equal("anemone_blue", Assert.Single(spawner.Asked)!.Name);
        GameObject school = spot.currentItem;
        spot.LoadItem("starfish_red", false);
        // Whatever the spot held is handed to the spawner before the next item, even the single
        // starfish it did not spawn. The order follows the loads: the starfish goes when the
        // anemone comes, the school when the starfish returns.
        Assert.Equal(new[] { single, school }, spawner.Killed);
    }

    /// <summary>
    /// Needs an open panel, since the buttons are listed there. A null id finds the empty button,
    /// whose descriptor gives no item id.
    /// </summary>
    private CustomizationButton Button(string? itemId) =>
        Panel.customButtons.Select(b => b.GetComponent<CustomizationButton>()!).First(b => b.desc?.itemID == itemId);

    [Fact]
    public void TheGeneralPanelListsOwnedItemsAfterTheEmptyButtonAndShowsArrowsFromFourButtons()
    {
        _w.Host.Step(5);
        _w.Save.AddItemToInventory("lamp_kelp");
        _w.Save.AddItemToInventory("lamp_pearl");
        Panel.OpenCustomizationPanel(true, Spot("custom_general_01"), null);
        _w.Host.Step();
        // Two owned items plus the empty button make three, one short of the four at which the
        // arrows appear.
        Assert.Equal(new string?[] { null, "lamp_kelp", "lamp_pearl" }, Panel.customButtons.Select(b => b.GetComponent<CustomizationButton>()!.desc?.itemID));
        Assert.False(Panel.scrollLeft!.ActiveSelf);
        Assert.False(Panel.scrollRight!.ActiveSelf);
        Assert.True(Panel.panel!.SizeDelta.X <= 1920f);
        Panel.CancelCustom(true);

        _w.Save.AddItemToInventory("coral_fan");
        Panel.OpenCustomizationPanel(true, Spot("custom_general_01"), null);
        _w.Host.Step();
        Assert.Equal(4, Panel.customButtons.Count);
        Assert.True(Panel.scrollLeft.ActiveSelf);
        Assert.True(Panel.scrollRight.ActiveSelf);

        // the back key closes the panel and leaves the world running
        MetaGame.Instance!.customization_mode = true;
        // With the panel open the scene controller must claim no action for the back key, which
        // leaves the key press below to the panel.
        Assert.Equal(SceneController.BackAction.None, SceneController.Instance!.BackKeyAction());
        _w.Host.Input.KeyDown(Platform.Input.KeyCode.Escape);
        _w.Host.Step();
        _w.Host.Input.KeyUp(Platform.Input.KeyCode.Escape);
        _w.Host.Step();
        Assert.False(Panel.isOpen);
        Assert.Null(MetaGame.Instance.customSpot);
    }

    /// <summary>
    /// The three ways accepting can end; the theory derives the expected ownership and popups from
    /// this one value.
    /// </summary>
    public enum Outcome
    {
        Owned,
        CoinPopup,
        ShellPopup,
    }

    /// <summary>
    /// With both prices set, only coins are charged: 100 coins or 20 shells against 150 and 30
    /// leaves 50 and 30. A coin price of 0 turns to shells, so 30 - 20 leaves 10. One short, as
    /// with 99 of 100 or 19 of 20, opens the matching popup and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, Outcome.Owned, 10, 10)]
    [InlineData(100, 20, 150, 30, Outcome.Owned, 50, 30)]
    [InlineData(0, 20, 150, 30, Outcome.Owned, 150, 10)]
    [InlineData(100, 0, 99, 30, Outcome.CoinPopup, 99, 30)]
    [InlineData(0, 20, 150, 19, Outcome.ShellPopup, 150, 19)]
    public void AcceptingPaysAnUnownedItemInCoinsFirstAndAShortfallOpensItsPopup(int coinPrice, int shellPrice, int coins, int shells, Outcome outcome, int coinsAfter, int shellsAfter)
    {
        _w.Host.Step(5);
        // Any existing entry is filtered out before the new one is appended, so the catalogue
        // holds a single door_round at the row's prices.
        _w.Save.items = _w.Save.items!.Where(r => r.itemID != "door_round")
            .Append(new SaveSystem.ItemDescriptor { itemID = "door_round", subType = "House", coinPrice = coinPrice, shellPrice = shellPrice, availability = "Store" }).ToArray();
        _w.Progress.coin = coins;
        _w.Progress.shells = shells;
        CustomizationSpot spot = Spot("custom_house_01");
        Panel.OpenCustomizationPanel(true, spot, null);
        Button("door_round").SelectCustomization();
        // Selecting already shows the item in the spot, before anything is paid; that preview is
        // what a shortfall has to undo.
        Assert.StartsWith("door_round", spot.currentItem!.Name, StringComparison.Ordinal);
        Panel.AcceptCustom();

        Assert.False(Panel.isOpen);
        Assert.Equal(coinsAfter, _w.Progress.coin);
        Assert.Equal(shellsAfter, _w.Progress.shells);
        // Comparing with the expected outcome checks both directions: owned after payment, and not
        // owned after a shortfall.
        Assert.Equal(outcome == Outcome.Owned, _w.Save.IsItemInInventory("door_round"));
        Assert.Equal(outcome == Outcome.CoinPopup, _w.Hub.coinPopup!.ActiveSelf);
        Assert.Equal(outcome == Outcome.ShellPopup, _w.Hub.shellPopup!.ActiveSelf);
        if (outcome == Outcome.Owned)
        {
            Assert.Equal("door_round", _w.Progress.customStates!.Single(s => s.customizationSpot == "custom_house_01").itemId);
        }
        else
        {
            // the preview is undone and the spot shows what it showed before
            Assert.StartsWith("roof_shell", spot.currentItem!.Name, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheEmptyButtonInAStoryStepClosesThePanelWithoutCompletingIt()
    {
        _w.Host.Step(5);
        var story = new MetaGame.ActionCopy(new Actions { actionType = Actions.Type.CUSTOM, objectName = "custom_general_02" });
        // The step is put among the running actions by hand, since no task is started here, and is
        // taken out again at the end.
        MetaGame.Instance!.currentActions.Add(story);
        MetaGame.Instance.customSpot = Spot("custom_general_02");
        ((ICustomizationPanel)Panel).OpenForStory(story, Spot("custom_general_02"));
        Button(null).SelectCustomization();
        Panel.AcceptCustom();
        Assert.False(Panel.isOpen);
        Assert.NotEqual(MetaGame.ActionCopy.State.COMPLETED, story.state);
        MetaGame.Instance.currentActions.Remove(story);
    }
}

/// <summary>The chapter's decorating task, played to its end through the panel.</summary>
public sealed class CustomizationStoryTests
{
    private static CustomizationUI Panel => CustomizationUI.Instance!;

    private static CustomizationButton Button(string? itemId) =>
        Panel.customButtons.Select(b => b.GetComponent<CustomizationButton>()!).First(b => b.desc?.itemID == itemId);

    [Fact]
    public void TheChapterTaskWithACustomStepCompletesThroughThePanel()
    {
        // The progress is prepared before the world starts: two earlier tasks are done and 5 stars
        // are in hand when Task005_Decorate is asked for.
        using var w = new FlowWorld(p =>
        {
            p.completedTasks ??= new();
            p.completedTasks.AddRange(new[] { "Task001_Tutorial", "Task002_Chest" });
            p.stars = 5;
        });
        w.Host.Step(5);
        MetaGame game = MetaGame.Instance!;
        // Confirms first that the chapter has a custom step, so a change in the story data fails
        // here and not as a timeout below.
        Assert.Contains(game.chapterTasks, t => t.actions.Any(a => a.actionType == Actions.Type.CUSTOM));

        // a free-mode panel closes as the task starts
        CustomizationSpot house = game.customizations.OfType<CustomizationSpot>().Single(s => s.GameObject.Name == "custom_house_01");
        Panel.OpenCustomizationPanel(true, house, null);
        game.DoTask("Task005_Decorate");
        w.Host.Step();
        Assert.False(Panel.isOpen);
        // The panel opens only when the task reaches its custom step, so the host is stepped until
        // then, up to a limit.
        Assert.True(w.Host.StepUntil(() => Panel.isOpen, 3000), "the story step opens the panel");
        // Free mode is off and the shop button hidden, which together with the action set marks a
        // panel opened by the story.
        Assert.False(Panel.customization_mode);
        Assert.False(Panel.shopButtonPanel!.ActiveSelf);
        Assert.NotNull(Panel.action);

        Button("door_plain").SelectCustomization();
        w.Host.Step();
        Assert.True(Panel.acceptBtn!.ActiveSelf);
        Panel.OnAcceptButtonPressed();
        Assert.False(Panel.isOpen);
        // Accepting completes only the custom step; the task must still play its remaining actions
        // before it is recorded as completed.
        Assert.True(w.Host.StepUntil(() => w.Progress.completedTasks!.Contains("Task005_Decorate"), 3000), "the task runs to its end");
        Assert.True(w.Save.IsItemInInventory("door_plain"));
    }
}

/// <summary>The sparkle from an object's own meshes.</summary>
public sealed class MetaEffectTests : IDisposable
{
    private readonly FlowWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Contrasts the two ways to call FireEffectOnMesh: -1 covers all meshes under the object,
    /// while 0 or more picks a mesh group by index.
    /// </summary>
    [Fact]
    public void ABurstOverAllMeshesSkipsHiddenOnesAndAGroupBurstStartsOnePerListedMesh()
    {
        _w.Host.Step(5);
        var root = new GameObject("prop");
        var meshes = new Platform.Rendering.World3D.MeshRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var part = new GameObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<Platform.Rendering.World3D.MeshFilter>().Mesh = Platform.Rendering.World3D.PrimitiveMeshes.Cube;
            meshes[i] = part.AddComponent<Platform.Rendering.World3D.MeshRenderer>();
        }
        // The third part is hidden but stays listed in the group, which is what makes the two
        // counts differ.
        meshes[2].GameObject.SetActive(false);
        MetaEffect fx = root.AddComponent<MetaEffect>();
        fx.meshGroups = new[] { new MetaEffect.MeshGroup { meshRenderers = meshes } };

        List<GameObject> all = fx.FireEffectOnMesh(-1);
        // Two bursts for three meshes, as the hidden one is skipped. They have no parent, so they
        // do not move with the prop.
        Assert.Equal(2, all.Count);
        Assert.All(all, c => Assert.Null(c.Transform.Parent));
        // The hidden mesh is still collected; it is left out only when the bursts are started.
        Assert.Equal(3, fx.meshRenderers.Length);
        Assert.Equal(MetaEffect.EffectPath.Split('/')[1], fx.particleSystemPrefab!.Name);
        Assert.Same(meshes[0], all[0].GetComponent<Platform.Particles.ParticleSystem>()!.Shape.MeshRenderer);

        List<GameObject> group = fx.FireEffectOnMesh(0);
        // A group burst goes by the list, so the hidden mesh gets one too, and these bursts hang
        // under the prop.
        Assert.Equal(3, group.Count);
        Assert.All(group, c => Assert.Same(root.Transform, c.Transform.Parent));
        Assert.Equal(25f, group[0].GetComponent<Platform.Particles.ParticleSystem>()!.Emission.RateOverTime.Evaluate(0f, 0f));
    }
}
