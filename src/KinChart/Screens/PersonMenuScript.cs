using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Tweening;
using KinChart.FamilyTree;
using KinChart.Localization;

namespace KinChart.Screens;

/// <summary>
/// The ring of buttons around the selected person: edit, add parents, a spouse or a child, link, unlink, delete.
/// Every change closes the menu, brings the zoom back and saves. The view draws the ring, the name and the dimming
/// with its spotlight from <see cref="WindowPosition"/>, <see cref="WindowScale"/>, <see cref="MaskPosition"/>,
/// <see cref="MaskScale"/> and <see cref="DimOpacity"/>; the object is active exactly while the menu is shown.
/// </summary>
public sealed class PersonMenuScript : Component, IIdleCheck
{
    public const int AD_COUNT_MAX = 10;

    private RadialButtonScript[]? _ring;
    private Tweener<float>? _open;
    private Tweener<float>? _close;

    public ManagerScript Manager { get; private set; } = null!;

    public UIScript UI { get; private set; } = null!;

    public AlertDialogScript AlertDialog { get; private set; } = null!;

    public ListDialogScript ListDialog { get; private set; } = null!;

    public IAdvertising Ads { get; set; } = new NoAdvertising();

    /// <summary>Shows the edit dialog (true: the Japanese one); null until the edit dialogs exist.</summary>
    public Action<bool>? ShowEditDialog { get; set; }

    /// <summary>An edit dialog is open: closing the menu leaves the interface layer to it.</summary>
    public Func<bool> IsEditDialogOpen { get; set; } = static () => false;

    public Random Random { get; set; } = new();

    public RadialButtonScript Edit { get; } = new("MenuEdit");

    public RadialButtonScript AddParent { get; } = new("MenuAddParents");

    public RadialButtonScript AddSpouse { get; } = new("MenuAddSpouse");

    public RadialButtonScript AddChild { get; } = new("MenuAddChild");

    public RadialButtonScript Link { get; } = new("MenuLink");

    public RadialButtonScript Unlink { get; } = new("MenuUnlink");

    public RadialButtonScript DelPerson { get; } = new("MenuDelete");

    public RadialButtonScript LinkParent { get; } = new("MenuParents");

    public RadialButtonScript LinkSpouse { get; } = new("MenuSpouse");

    public RadialButtonScript UnlinkParent { get; } = new("MenuParents");

    public RadialButtonScript UnlinkSpouse { get; } = new("MenuSpouse");

    /// <summary>The seven buttons of the ring, in their order around it.</summary>
    public IReadOnlyList<RadialButtonScript> Ring => _ring ??= [Edit, AddParent, AddSpouse, AddChild, Link, Unlink, DelPerson];

    public int ad_count { get; set; } = 6;

    public bool Init { get; private set; }

    public bool HideFlag { get; private set; }

    public bool IsShown => Owner.ActiveSelf;

    public bool AddMenuAdsShown { get; private set; }

    public string NameText { get; private set; } = string.Empty;

    public bool NameShown { get; private set; }

    public Vector2 WindowPosition { get; private set; }

    public float WindowScale { get; private set; }

    /// <summary>The opacity of the ring's buttons.</summary>
    public float ButtonOpacity { get; private set; }

    /// <summary>Where the spotlight stands, in canvas units.</summary>
    public Vector2 MaskPosition { get; private set; }

    public float MaskScale { get; private set; } = 10f;

    public float DimOpacity { get; private set; }

    public bool DimShown { get; private set; }

    /// <summary>Whether an advertisement would come before the next addition.</summary>
    public bool IsAdReady => ad_count >= AD_COUNT_MAX && (Ads.IsRewardedLoaded || Ads.IsInterstitialLoaded);

    public static PersonMenuScript Create(Scene scene, ManagerScript manager, UIScript ui, AlertDialogScript alert, ListDialogScript list)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject("PersonMenu");
        var menu = o.AddComponent(new PersonMenuScript());
        menu.Manager = manager;
        menu.UI = ui;
        menu.AlertDialog = alert;
        menu.ListDialog = list;
        o.SetActive(false);
        return menu;
    }

    /// <summary>Opens the menu on the selected person; false when no person is selected.</summary>
    public bool Show()
    {
        if (Manager.SelectedPerson is not { } me)
        {
            return false;
        }

        // The close-up and its saved zoom are the tap's (the controller's), not the menu's.
        Owner.SetActive(true);
        if (!Init)
        {
            Wire();
        }

        HideFlag = false;
        // A node's position is its portrait's centre: the ring and the spotlight stand on it.
        WindowPosition = me.Position;
        MaskPosition = WindowPosition;
        DimShown = true;
        ResetButtons(me);
        NameText = me.DisplayName;
        NameShown = true;
        me.NameVisible = false;
        me.Wake();
        _close?.Pause();
        _open ??= Build(0.3, Look, null);
        _open.Restart();
        UI.Hide(true, false);
        return true;
    }

    public void Hide()
    {
        if (!IsShown || HideFlag)
        {
            return;
        }

        HideFlag = true;
        if (Manager.SelectedPerson is { } me)
        {
            me.NameVisible = true;
            me.Wake();
        }

        NameShown = false;
        _open?.Pause();
        _close ??= Build(0.2, v => Look(1f - v), () =>
        {
            HideFlag = false;
            Owner.SetActive(false);
        });
        _close.Restart();
    }

    protected override void OnDisable()
    {
        DimShown = false;
        _open?.Pause();
        _close?.Pause();

        // The interface layer comes back unless an edit dialog took the screen over.
        if (!IsEditDialogOpen())
        {
            UI.Unhide();
        }
    }

    protected internal override void Update() => AddMenuAdsShown = IsAdReady && !HideFlag;

    protected internal override void LateUpdate()
    {
        if (Manager.SelectedNode is { } node)
        {
            MaskPosition = node.Position;
        }
    }

    /// <summary>Open and still: the steps would leave the advertising flag and the spotlight as they are.</summary>
    public bool IsIdle =>
        AddMenuAdsShown == (IsAdReady && !HideFlag) && (Manager.SelectedNode is not { } node || MaskPosition == node.Position);

    private void Wire()
    {
        Init = true;
        Edit.Init(null, null, OnEdit);
        AddParent.Init(null, null, () => AdCheck(DoAddParent));
        AddSpouse.Init(null, null, () => AdCheck(DoAddSpouse));
        AddChild.Init(null, null, () => AdCheck(DoAddChild));
        DelPerson.Init(null, null, () => AskDeletePerson());
        Link.Init(LinkParent, LinkSpouse, null);
        Unlink.Init(UnlinkParent, UnlinkSpouse, null);
        LinkParent.Init(null, null, OnLinkParent);
        LinkSpouse.Init(null, null, OnLinkSpouse);
        UnlinkParent.Init(null, null, OnUnlinkParent);
        UnlinkSpouse.Init(null, null, OnUnlinkSpouse);
    }

    private void ResetButtons(NodePersonScript me)
    {
        Edit.Reset(true);
        AddParent.Reset(me.UplinkCount < 2);
        AddSpouse.Reset(true);
        AddChild.Reset(true);
        DelPerson.Reset(CanDelete);
        LinkParent.Reset(ManagerScript.GetListCanbeParentCountCache(me, any: true) > 0);
        LinkSpouse.Reset(ManagerScript.GetListCanbeSpouseCount(me, any: true) > 0);
        UnlinkParent.Reset(ManagerScript.GetListAlreadyParentCount(me) > 0);
        UnlinkSpouse.Reset(ManagerScript.GetListAlreadySpouseCount(me) > 0);
        Link.Reset(LinkParent.isClickable() || LinkSpouse.isClickable());
        Unlink.Reset(UnlinkParent.isClickable() || UnlinkSpouse.isClickable());
    }

    private void Look(float v)
    {
        WindowScale = 1.5f * v;
        ButtonOpacity = Math.Clamp(v, 0f, 1f);
        MaskScale = 10f - (8.15f * v);
        DimOpacity = 0.66f * Math.Clamp(v, 0f, 1f);
    }

    private Tweener<float> Build(double seconds, Action<float> look, Action? done)
    {
        var tween = Owner.Scene.Tweens.To(() => 0f, look, 1f, seconds);
        tween.SetEase(Easing.OutExpo);
        if (done is not null)
        {
            tween.OnComplete(done);
        }

        tween.Pause();
        return tween;
    }

    /// <summary>Close, bring the zoom back, save.</summary>
    private void Finish()
    {
        HideAndRestoreZoom();
        Manager.SaveUserData(false);
    }

    private void HideAndRestoreZoom()
    {
        Hide();
        Manager.PopCameraSize();
    }

    private void AdCheck(Action addition)
    {
        if (IsAdReady)
        {
            Manager.SaveUserData(true);
            void Done()
            {
                ad_count = Random.Next(0, 4);
                addition();
            }

            var rewarded = Random.Next(0, 8) != 0 ? Ads.IsRewardedLoaded : !Ads.IsInterstitialLoaded;
            if (rewarded)
            {
                Ads.ShowRewarded(Done);
            }
            else
            {
                Ads.ShowInterstitial(Done);
            }

            return;
        }

        ad_count++;
        if (!Ads.IsRewardedLoaded && ad_count > 6)
        {
            Ads.RequestRewarded();
        }

        if (!Ads.IsInterstitialLoaded && ad_count > 7)
        {
            Ads.RequestInterstitial();
        }

        addition();
    }

    private void OnEdit()
    {
        Hide();
        if (ShowEditDialog is { } show)
        {
            show(LocalizeText.IsJapanese);
        }
        else
        {
            // No dialog to come back from: the zoom comes back now.
            Manager.PopCameraSize();
        }
    }

    private void DoAddParent()
    {
        HideAndRestoreZoom();
        if (Manager.SelectedPerson is not { } me)
        {
            return;
        }

        var man = NodePersonScript.Create(me.Position, 1);
        var woman = NodePersonScript.Create(me.Position, 2);
        NodeConnectorScript.Create(man, woman).AddDownlink(me);
        Manager.SaveUserData(false);
    }

    private void DoAddSpouse()
    {
        HideAndRestoreZoom();
        if (Manager.SelectedPerson is { } me)
        {
            CreateSpouse(me);
            Manager.SaveUserData(false);
        }
    }

    private static void CreateSpouse(NodePersonScript me)
    {
        var sex = me.Info.Sex switch
        {
            1 => 2,
            2 => 1,
            _ => 0,
        };
        NodeConnectorScript.Create(me, NodePersonScript.Create(me.Position, sex));
    }

    private void DoAddChild()
    {
        if (Manager.SelectedPerson is not { } me)
        {
            return;
        }

        if (ManagerScript.GetListAlreadySpouseCount(me) == 0)
        {
            CreateSpouse(me);
        }

        var unions = ManagerScript.GetListAlreadySpouseConnector(me);
        if (unions.Count == 1)
        {
            unions[0].AddDownlink(NodePersonScript.Create(me.Position, 0));
            Finish();
            return;
        }

        ListDialog.Show(ListDialogScript.Type.AddChild, unions, me, node =>
        {
            ((NodeConnectorScript)node).AddDownlink(NodePersonScript.Create(me.Position, 0));
            Finish();
        });
    }

    /// <summary>Deleting is offered while the tree holds someone besides the person deleted.</summary>
    public static bool CanDelete => NodePersonScript.list.Count > 1;

    /// <summary>
    /// The delete button's question, also asked by the Delete key with the menu closed; on "delete" the selected person
    /// goes, the open menu finishes, and the tree is saved. False when there is nothing to ask.
    /// </summary>
    public bool AskDeletePerson()
    {
        if (Manager.SelectedPerson is null || !CanDelete)
        {
            return false;
        }

        AlertDialog.Show(LocalizeText.GetText("DeletePerson"), LocalizeText.GetText("Delete"), LocalizeText.GetText("Cancel"), false, true,
            result =>
            {
                if (result != AlertDialogScript.OutcomeYes)
                {
                    return;
                }

                Manager.DeleteSelectNode();
                if (IsShown)
                {
                    Finish();
                }
                else
                {
                    // No menu, no saved zoom to bring back.
                    Manager.SaveUserData(false);
                }
            });
        return true;
    }

    private void OnLinkParent()
    {
        if (Manager.SelectedPerson is not { } me)
        {
            return;
        }

        ListDialog.Show(ListDialogScript.Type.LinkParents, ManagerScript.GetListCanbeParentCache(me), me, node =>
        {
            ((NodeConnectorScript)node).AddDownlink(me);
            Finish();
        });
    }

    private void OnLinkSpouse()
    {
        if (Manager.SelectedPerson is not { } me)
        {
            return;
        }

        ListDialog.Show(ListDialogScript.Type.LinkSpouse, ManagerScript.GetListCanbeSpouse(me), me, node =>
        {
            NodeConnectorScript.Create(me, (NodePersonScript)node);
            Finish();
        });
    }

    private void OnUnlinkParent()
    {
        if (Manager.SelectedPerson is not { } me || !UnlinkParent.isClickable())
        {
            return;
        }

        var parents = ManagerScript.GetListAlreadyParent(me);
        if (parents.Count == 1)
        {
            parents[0].RemoveChild(me);
            Finish();
            return;
        }

        ListDialog.Show(ListDialogScript.Type.UnlinkParents, parents, me, node =>
        {
            ((NodeConnectorScript)node).RemoveChild(me);
            Finish();
        });
    }

    private void OnUnlinkSpouse()
    {
        HideAndRestoreZoom();
        if (Manager.SelectedPerson is not { } me)
        {
            return;
        }

        var unions = ManagerScript.GetListAlreadySpouseConnector(me);
        if (unions.Count == 1)
        {
            unions[0].Delete();
            Manager.SaveUserData(false);
            return;
        }

        ListDialog.Show(ListDialogScript.Type.UnlinkSpouse, unions, me, node =>
        {
            ((NodeConnectorScript)node).Delete();
            Manager.SaveUserData(false);
        });
    }
}
