/*
 * Drives the radial person menu through AppScreens laid over a hand-built family tree, then checks
 * the graph, the menu and the camera. A test builds persons and unions with ControllerFixture,
 * selects one, and opens the menu directly or by a tap on the canvas. Commands act within the
 * click, but closing and zooming are animated, so tests run about thirty frames before they look
 * at those. Lists such as AddChild's put a second step between the click and the change. Persons
 * and unions sit in static lists, so Dispose has to tear the tree down after each test.
 */
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Screens;

/// <summary>
/// NodePersonScript.list and NodeConnectorScript.list are static, and several tests compare their
/// exact counts. xUnit does not run classes of one collection in parallel, so these do not add
/// persons in the middle of a count.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class PersonMenuTests : IDisposable
{
    private readonly ControllerFixture _tree = new();
    private readonly AppScreens _screens;

    public PersonMenuTests()
    {
        LocalizeText.SetLanguage("en");
        _screens = new AppScreens(_tree.Scene, _tree.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        _tree.Frames(1);

        // The trees here are built by hand, not opened on the file screen that start-up shows.
        _screens.FilerDialog.Hide();
        _screens.UI.Unhide();
    }

    private PersonMenuScript Menu => _screens.PersonMenu;

    private ListDialogScript List => _screens.ListDialog;

    public void Dispose()
    {
        _screens.Dispose();
        _tree.Dispose();
    }

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(true);
    }

    /// <summary>Grandparents G1+G2 → Father (+ Mother) → Me and Sister; Me married to Wife with a Son.</summary>
    private sealed record Family(NodePersonScript G1, NodePersonScript G2, NodePersonScript Father, NodePersonScript Mother,
        NodePersonScript Me, NodePersonScript Sister, NodePersonScript Wife, NodePersonScript Son,
        NodeConnectorScript Grand, NodeConnectorScript Parents, NodeConnectorScript Marriage);

    private static Family Build()
    {
        NodePersonScript P(int sex, string name)
        {
            var p = ControllerFixture.Person(sex);
            p.Info.Name.Set(name, string.Empty, string.Empty, string.Empty);
            return p;
        }

        var g1 = P(1, "G1");
        var g2 = P(2, "G2");
        var father = P(1, "Father");
        var mother = P(2, "Mother");
        var me = P(1, "Me");
        var sister = P(2, "Sister");
        var wife = P(2, "Wife");
        var son = P(1, "Son");
        // Union takes the two partners first and their children after them. Father and Me each
        // appear twice, as child in one union and partner in the next, which gives the generations
        // that the descendant checks need.
        var grand = ControllerFixture.Union(g1, g2, father);
        var parents = ControllerFixture.Union(father, mother, me, sister);
        var marriage = ControllerFixture.Union(me, wife, son);
        return new Family(g1, g2, father, mother, me, sister, wife, son, grand, parents, marriage);
    }

    /// <summary>
    /// Of the five unions, Parents is already linked to Me, Marriage is his own and sonUnion
    /// belongs to his son, so Grand and other are left. The comparison with a list also fixes the
    /// order, the one in which the unions were made.
    /// </summary>
    [Fact]
    public void Candidate_lists_never_offer_an_own_union_a_descendant_union_or_a_present_parent()
    {
        var f = Build();
        var sonUnion = ControllerFixture.Union(f.Son, ControllerFixture.Person(2));
        var other = ControllerFixture.Union(ControllerFixture.Person(1), ControllerFixture.Person(2));

        Assert.Equal([f.Grand, other], ManagerScript.GetListCanbeParentCache(f.Me));
        Assert.Equal(2, ManagerScript.GetListCanbeParentCountCache(f.Me));
        // With any: true the answer only tells whether some union fits, so it is 1 although two
        // do.
        Assert.Equal(1, ManagerScript.GetListCanbeParentCountCache(f.Me, any: true));
        // Marriage is the union of Father's son and sonUnion that of his grandson; linking him as
        // a child of either would close a circle.
        Assert.DoesNotContain(sonUnion, ManagerScript.GetListCanbeParentCache(f.Father));
        Assert.DoesNotContain(f.Marriage, ManagerScript.GetListCanbeParentCache(f.Father));

        Assert.DoesNotContain(f.Me, ManagerScript.GetListCanbeSpouse(f.Me));
        Assert.DoesNotContain(f.Wife, ManagerScript.GetListCanbeSpouse(f.Me));
        // Eleven persons exist: eight from Build, one partner for Son and two in other. Without Me
        // and Wife nine remain, so parents and sister count as candidates here.
        Assert.Equal(NodePersonScript.list.Count - 2, ManagerScript.GetListCanbeSpouseCount(f.Me));
        Assert.Equal([f.Wife], ManagerScript.GetListAlreadySpousePerson(f.Me));

        // Both slots filled: nothing more to link, and no new parents offered.
        other.AddDownlink(f.Me);
        Assert.Empty(ManagerScript.GetListCanbeParentCache(f.Me));
        Assert.Equal(0, ManagerScript.GetListCanbeParentCountCache(f.Me, any: true));
        Assert.Equal([f.Parents, other], ManagerScript.GetListAlreadyParent(f.Me));

        // Natural parents gone: the adoptive pair in slot 1 is the one left, and unlinking takes it without asking.
        f.Parents.Delete();
        Assert.Equal([other], ManagerScript.GetListAlreadyParent(f.Me));
        _tree.Show(f.Me);
        Assert.True(Menu.Show());
        Menu.Unlink.OnPointerClick();
        Menu.UnlinkParent.OnPointerClick();
        Assert.False(List.isShown());
        Assert.Equal(0, f.Me.UplinkCount);
    }

    /// <summary>
    /// Goes from a man alone to one with both parent slots filled. The first has nobody to link to,
    /// so a click on Link unfolds nothing. The second can still gain a spouse, so Link stays on
    /// while AddParent and LinkParent are off.
    /// </summary>
    [Fact]
    public void The_buttons_open_enabled_by_what_the_person_can_still_do()
    {
        var lone = ControllerFixture.Person(1);
        _tree.Show(lone);
        Menu.Show();
        Assert.Equal([true, true, true, true, false, false, false], Menu.Ring.Select(b => b.isClickable()));
        Menu.Link.OnPointerClick();
        Assert.False(Menu.LinkParent.Shown);

        Menu.Hide();
        _tree.Frames(30);
        var f = Build();
        var other = ControllerFixture.Union(ControllerFixture.Person(1), ControllerFixture.Person(2));
        other.AddDownlink(f.Me);
        _tree.Show(f.Me);
        Menu.Show();
        Assert.False(Menu.AddParent.isClickable());
        Assert.True(Menu.Link.isClickable() && Menu.Unlink.isClickable() && Menu.DelPerson.isClickable());
        Assert.False(Menu.LinkParent.isClickable());
        Menu.Link.OnPointerClick();
        Assert.True(Menu.LinkParent.Shown && Menu.LinkSpouse.Shown);
        Assert.Equal(RadialButtonScript.STATE.ACTIVE, Menu.Link.state);
        Menu.Link.OnPointerClick();
        Assert.False(Menu.LinkSpouse.Shown);
        Assert.Equal("Me", Menu.NameText);
        Assert.False(f.Me.NameVisible);
    }

    /// <summary>A tap on the selected person, as the canvas takes it: the controller opens the menu.</summary>
    private void TapSelected()
    {
        // Needs a selected person, which _tree.Show provides. Press and release hit the same point
        // with no frame between, so the canvas sees a tap and not a drag.
        var me = _tree.Manager.SelectedNode!;
        _tree.Press(_tree.ScreenOf(me));
        _tree.Release();
    }

    /// <summary>
    /// Each string picks a case of the switch below; both unlocked edit ways fall to its default
    /// branch and part only at the last step.
    /// </summary>
    public static TheoryData<string> WaysToClose => ["finish", "outside", "back", "edit close", "edit back", "locked edit close"];

    [Theory]
    [MemberData(nameof(WaysToClose))]
    public void The_zoom_before_the_tap_comes_back_however_the_menu_is_left(string way)
    {
        var me = ControllerFixture.Person(1);
        _tree.Show(me);
        if (way == "locked edit close")
        {
            _screens.Setting.Lock.On();
        }

        // Two rounds with different zooms: a size remembered in the first round and not renewed
        // would bring back 3.3 in the second, where 4.4 is expected.
        foreach (var before in new[] { 3.3f, 4.4f })
        {
            _tree.Camera.SetSizeForce(before);
            TapSelected();
            _tree.Frames(30);
            switch (way)
            {
                case "locked edit close":
                    // Under the lock the tap opens the edit dialog straight away, without the close-up.
                    Assert.False(Menu.IsShown);
                    Assert.True(_screens.IsEditDialogOpen);
                    // Changes the zoom while the dialog is open, since the lock skipped the
                    // close-up and there would otherwise be nothing to restore.
                    _tree.Camera.TargetSize = 2f;
                    _screens.CloseEditDialog();
                    break;
                case "finish":
                    Assert.True(Menu.IsShown);
                    // 2.6 is the close-up the menu asks for. Both starting zooms differ from it,
                    // so a zoom that is not brought back gets noticed.
                    Assert.Equal(2.6f, _tree.Camera.TargetSize);
                    Menu.AddSpouse.OnPointerClick();
                    break;
                case "outside":
                    _screens.CloseMenuFromOutside();
                    break;
                case "back":
                    Assert.Equal("PersonMenu", _screens.Back.Back());
                    break;
                default:
                    Assert.True(Menu.IsShown);
                    Assert.Equal(2.6f, _tree.Camera.TargetSize);
                    Menu.Edit.OnPointerClick();
                    _tree.Frames(30);
                    Assert.True(_screens.IsEditDialogOpen);
                    // Closing the menu for the dialog keeps the close-up; leaving the dialog ends it.
                    Assert.Equal(2.6f, _tree.Camera.TargetSize);
                    if (way == "edit close")
                    {
                        _screens.CloseEditDialog();
                    }
                    else
                    {
                        Assert.Equal("EditDialog", _screens.Back.Back());
                    }

                    break;
            }

            _tree.Frames(30);
            Assert.False(Menu.IsShown || _screens.IsEditDialogOpen);
            Assert.Equal(before, _tree.Camera.TargetSize);
            Assert.Equal(0, _tree.Manager.touch_state);
        }
    }

    /// <summary>
    /// A lone man has no partner to have a child with, so AddChild makes one as well: 1 + 2
    /// persons, one union, one child. AddParent also ends at three persons, yet the union is his
    /// parents' and his own child count stays 0.
    /// </summary>
    public static TheoryData<string, int, int, int> Commands => new()
    {
        // command on a lone man → persons, unions, children of his first union
        { "AddParent", 3, 1, 0 },
        { "AddSpouse", 2, 1, 0 },
        { "AddChild", 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void An_addition_changes_the_graph_closes_the_menu_brings_the_zoom_back_and_saves(string command, int persons, int unions, int children)
    {
        var me = ControllerFixture.Person(1);
        _tree.Show(me);
        var size = _tree.Camera.TargetSize;
        TapSelected();
        Assert.NotEqual(size, _tree.Camera.TargetSize);
        Assert.True(_screens.IsModalOpen);
        var button = command switch
        {
            "AddParent" => Menu.AddParent,
            "AddSpouse" => Menu.AddSpouse,
            _ => Menu.AddChild,
        };
        button.OnPointerClick();
        _tree.Frames(30);

        Assert.False(Menu.IsShown);
        Assert.Equal(size, _tree.Camera.TargetSize);
        Assert.Equal((persons, unions), (NodePersonScript.list.Count, NodeConnectorScript.list.Count));
        Assert.Equal(children, me.GetChildCount(0));
        if (command == "AddSpouse")
        {
            Assert.Equal(2, me.GetSpouse(0)!.Info.Sex);
        }

        if (command == "AddParent")
        {
            Assert.Equal((1, 2), (me.GetNaturalParent(0)!.Info.Sex, me.GetNaturalParent(1)!.Info.Sex));
        }

        Assert.Equal(UIScript.StateShown, _screens.UI.state);
    }

    /// <summary>
    /// Follows the commands that need a choice. Hide(false) cancels a list, while a click on an
    /// item followed by Hide(true) carries the command out. Items carry unions for AddChild and
    /// UnlinkSpouse but persons for LinkSpouse, so the lookups compare node with different kinds of
    /// object.
    /// </summary>
    [Fact]
    public void Picking_commands_go_through_the_list_and_a_cancelled_list_leaves_the_menu_open()
    {
        var f = Build();
        var second = ControllerFixture.Union(f.Me, ControllerFixture.Person(2));
        _tree.Show(f.Me);

        Menu.Show();
        Menu.AddChild.OnPointerClick();
        Assert.Equal(ListDialogScript.Type.AddChild, List.type);
        Assert.Equal(2, List.ItemDataList.Count);
        List.Hide(false);
        Assert.True(Menu.IsShown);
        Menu.AddChild.OnPointerClick();
        List.OnClickListItem(List.ItemDataList.FindIndex(i => i.node == second));
        List.Hide(true);
        _tree.Frames(30);
        Assert.Equal(1, second.GetChildCount());

        Menu.Show();
        Menu.Link.OnPointerClick();
        Menu.LinkSpouse.OnPointerClick();
        Assert.Equal(ListDialogScript.Type.LinkSpouse, List.type);
        Assert.All(List.ItemDataList, i => Assert.NotEqual(1, ((NodePersonScript)i.node).Info.Sex));
        List.OnClickListItem(List.ItemDataList.FindIndex(i => i.node == f.G2));
        List.Hide(true);
        Assert.Equal([f.Wife, second.GetOtherPerson(f.Me)!, f.G2], ManagerScript.GetListAlreadySpousePerson(f.Me));

        _tree.Frames(30);
        Menu.Show();
        Menu.Unlink.OnPointerClick();
        Menu.UnlinkSpouse.OnPointerClick();
        Assert.True(Menu.HideFlag);
        Assert.Equal(ListDialogScript.Type.UnlinkSpouse, List.type);
        List.OnClickListItem(List.ItemDataList.FindIndex(i => i.node == second));
        List.Hide(true);
        Assert.DoesNotContain(second, NodeConnectorScript.list);

        _tree.Frames(30);
        var count = NodePersonScript.list.Count;
        Menu.Show();
        Menu.DelPerson.OnPointerClick();
        // A tap outside the question counts as no: nobody is removed, and the menu takes the next
        // click without being shown again.
        _screens.Alert.OnOutside();
        Assert.Equal(count, NodePersonScript.list.Count);
        Menu.DelPerson.OnPointerClick();
        _screens.Alert.OnYes();
        Assert.Equal(count - 1, NodePersonScript.list.Count);
        Assert.NotEqual(f.Me, _tree.Manager.SelectedNode);
    }

    /// <summary>
    /// Logs its calls in order and answers at once: a request marks the advertisement as loaded,
    /// and a show runs its callback before returning. An addition that waits for an advertisement
    /// is thus finished within the click.
    /// </summary>
    private sealed class FakeAds : IAdvertising
    {
        public List<string> Calls { get; } = [];

        public bool IsRewardedLoaded { get; set; }

        public bool IsInterstitialLoaded { get; set; }

        public void RequestRewarded()
        {
            Calls.Add("request rewarded");
            IsRewardedLoaded = true;
        }

        public void RequestInterstitial()
        {
            Calls.Add("request interstitial");
            IsInterstitialLoaded = true;
        }

        public void ShowRewarded(Action earned)
        {
            Calls.Add("rewarded");
            earned();
        }

        public void ShowInterstitial(Action closed)
        {
            Calls.Add("interstitial");
            closed();
        }
    }

    /// <summary>
    /// Each of the first four additions raises ad_count by one, up to 10. The fifth opening
    /// announces an advertisement, and showing it restarts the counter somewhere from 0 to 3. The
    /// log then holds two requests and one show; which kind is shown depends on the draw, so either
    /// passes.
    /// </summary>
    [Fact]
    public void The_advertisement_counter_requests_then_shows_one_before_the_fifth_addition()
    {
        var ads = new FakeAds();
        Menu.Ads = ads;
        Menu.Random = new Random(1);
        var me = ControllerFixture.Person(1);
        _tree.Show(me);
        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            Menu.Show();
            _tree.Frames(1);
            Assert.Equal(i == 4, Menu.AddMenuAdsShown);
            Menu.AddSpouse.OnPointerClick();
            _tree.Frames(30);
            counts.Add(Menu.ad_count);
        }

        Assert.Equal(3, ads.Calls.Count);
        Assert.Equal(["request rewarded", "request interstitial"], ads.Calls.Take(2));
        Assert.Contains(ads.Calls[2], new[] { "rewarded", "interstitial" });
        Assert.Equal([7, 8, 9, 10], counts.Take(4));
        Assert.InRange(counts[4], 0, 3);
        Assert.Equal(6, NodePersonScript.list.Count);
    }

    /// <summary>Every draw at its top: the rewarded advertisement is chosen, and the counter restarts at 3.</summary>
    private sealed class TopDraws : Random
    {
        /// <summary>
        /// The upper bound of Random.Next is exclusive, so a draw from 0 up to 4 gives 3.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    /// <summary>
    /// Without a loaded advertisement the fifth addition runs straight away and the counter goes on
    /// to 11; one man and five wives make six persons. With one, the tree stays at five persons and
    /// the menu stays open until the reward is earned and the advertisement closed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fifth_addition_waits_for_the_reward_only_when_an_advertisement_loaded(bool loads)
    {
        var sdk = new Platform.ScriptedAdSdk { FullScreenLoads = loads };
        Menu.Ads = new KinChart.Platform.Ads.Advertisements(sdk);
        Menu.Random = new TopDraws();
        _tree.Show(ControllerFixture.Person(1));
        for (var i = 0; i < 5; i++)
        {
            Menu.Show();
            _tree.Frames(1);
            Assert.Equal(loads && i == 4, Menu.AddMenuAdsShown);
            Menu.AddSpouse.OnPointerClick();
            _tree.Frames(30);
        }

        if (!loads)
        {
            Assert.Equal((6, 11, false), (NodePersonScript.list.Count, Menu.ad_count, Menu.IsShown));
            return;
        }

        // Rewarded first, then the interstitial was asked for; the rewarded one shows and the addition waits for it.
        Assert.Equal((5, true), (NodePersonScript.list.Count, Menu.IsShown));
        var rewarded = sdk.FullScreens[0];
        Assert.True(rewarded.Shown);
        Assert.False(sdk.FullScreens[1].Shown);
        rewarded.Earn();
        rewarded.Close();
        _tree.Frames(30);
        Assert.Equal((6, 3, false), (NodePersonScript.list.Count, Menu.ad_count, Menu.IsShown));
        Assert.False(Menu.Ads.IsRewardedLoaded);
    }

    /// <summary>
    /// Link's unfolded sub-buttons take no press of their own: the first press closes the list, the
    /// second the whole menu, and a third finds nothing and gives null.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_list_before_the_menu_and_the_menu_before_anything_else()
    {
        var f = Build();
        _tree.Show(f.Me);
        var size = _tree.Camera.TargetSize;
        TapSelected();
        Menu.Link.OnPointerClick();
        Menu.LinkSpouse.OnPointerClick();
        Assert.Equal("ListDialog", _screens.Back.Back());
        Assert.True(Menu.IsShown);
        Assert.Equal("PersonMenu", _screens.Back.Back());
        _tree.Frames(30);
        Assert.Equal(size, _tree.Camera.TargetSize);
        Assert.Null(_screens.Back.Back());
    }
}
