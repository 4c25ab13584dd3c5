/*
 * Draws the house ads by polling a model: Attach hands over the HouseAds, and Present compares its
 * Version and the interface language with the pair it drew last. When either differs, the banners
 * are laid out first, which also works out BottomReserve, and then the card is filled or hidden.
 * Until Attach has been called, Present does nothing. The controls are kept and refilled rather
 * than rebuilt, and the card's button is the one way back into the model.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using KinChart.Localization;
using KinChart.Platform.Ads;

namespace KinChart.Desktop.Views;

/// <summary>
/// The house provider's banners and full-screen card over everything else. Touches its controls only after the
/// provider changed or the language did; between them a still window costs nothing here.
/// </summary>
internal sealed class HouseAdView : Panel
{
    private static readonly IBrush Accent = new SolidColorBrush(Color.FromRgb(242, 159, 52));
    private static readonly IBrush Strip = new SolidColorBrush(Color.FromRgb(255, 248, 236));
    private static readonly IBrush Ink = new SolidColorBrush(Color.FromRgb(51, 51, 51));
    private static readonly IBrush Quiet = new SolidColorBrush(Color.FromRgb(110, 104, 96));

    private readonly Avalonia.Controls.Canvas _banners = new();
    /// <summary>
    /// A pool that only grows: the strip at index i shows the i-th banner that is on screen, and
    /// strips left over are hidden, not removed.
    /// </summary>
    private readonly List<Border> _strips = [];
    private readonly Border _cardArea;
    private readonly TextBlock _cardTitle;
    private readonly TextBlock _cardTip;
    private readonly TextBlock _cardStatus;
    private readonly Button _cardButton;
    private HouseAds? _ads;
    /// <summary>
    /// The Version last drawn; it starts at -1, so a provider still at version 0 counts as changed.
    /// </summary>
    private int _version = -1;
    /// <summary>
    /// The language last drawn. Texts are looked up while drawing, so a language switch has to
    /// redraw even when Version stands still.
    /// </summary>
    private string _language = string.Empty;

    public HouseAdView()
    {
        _cardTitle = new TextBlock { FontSize = 13, FontWeight = FontWeight.SemiBold, Foreground = Accent, TextWrapping = TextWrapping.Wrap };
        _cardTip = new TextBlock { Name = "CardTip", FontSize = 18, Foreground = Ink, TextWrapping = TextWrapping.Wrap };
        _cardStatus = new TextBlock { Name = "CardStatus", FontSize = 13, Foreground = Quiet, TextWrapping = TextWrapping.Wrap };
        _cardButton = new Button { Name = "CardButton", HorizontalAlignment = HorizontalAlignment.Right };
        // The card is looked up at the click, so the button closes whichever one is current then.
        // The area itself stays up until a later Present finds no card.
        _cardButton.Click += (_, _) => _ads?.Card?.Close();
        var card = new Border
        {
            Name = "Card",
            Background = Brushes.White,
            CornerRadius = new CornerRadius(12),
            BorderBrush = new SolidColorBrush(Color.FromArgb(0x1F, 0, 0, 0)),
            BorderThickness = new Thickness(1),
            BoxShadow = BoxShadows.Parse("0 8 32 0 #40000000"),
            Padding = new Thickness(24, 20),
            Margin = new Thickness(24),
            MinWidth = 260,
            MaxWidth = 480,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Child = new StackPanel { Spacing = 12, Children = { _cardTitle, _cardTip, _cardStatus, _cardButton } },
        };

        // The dimming takes every click: nothing under the card reacts while it shows.
        // A window too low for the card scrolls it rather than cutting it.
        _cardArea = new Border
        {
            Background = new SolidColorBrush(Color.FromArgb(0x88, 0, 0, 0)),
            Child = new ScrollViewer { Content = card, HorizontalScrollBarVisibility = Avalonia.Controls.Primitives.ScrollBarVisibility.Disabled },
            IsVisible = false,
        };
        // Later children lie on top, so the banners must be added before the card area for it to
        // cover them.
        Children.Add(_banners);
        Children.Add(_cardArea);
    }

    /// <summary>The height kept free along the window's foot for a banner shown there.</summary>
    public double BottomReserve { get; private set; }

    /// <summary>The card on screen (for tests).</summary>
    internal Border CardArea => _cardArea;

    internal Button CardButton => _cardButton;

    internal IReadOnlyList<Border> Strips => _strips;

    public void Attach(HouseAds ads) => _ads = ads;

    /// <summary>
    /// The height must be in the same units as the banners' Y and Height, which are compared with
    /// it to find the window's foot.
    /// </summary>
    public void Present(double windowHeight)
    {
        if (_ads is not { } ads || (ads.Version == _version && LocalizeText.GetLanguage() == _language))
        {
            return;
        }

        _version = ads.Version;
        _language = LocalizeText.GetLanguage();
        var direction = InterfaceDirection.Current;
        // The panel stays left-to-right so that banner.X counts from the left edge; a
        // right-to-left panel would mirror the canvas. The strips and the card area get the
        // language's direction themselves.
        FlowDirection = FlowDirection.LeftToRight;
        PresentBanners(ads, direction, windowHeight);
        PresentCard(ads.Card, direction);
    }

    private void PresentBanners(HouseAds ads, FlowDirection direction, double windowHeight)
    {
        var shown = 0;
        var reserve = 0.0;
        foreach (var banner in ads.Banners)
        {
            if (!banner.IsOnScreen)
            {
                continue;
            }

            // The pool is used up: with two strips and a third banner on screen, shown and Count
            // are both 2, so a strip is added at index 2 before it is read.
            if (shown == _strips.Count)
            {
                var strip = NewStrip();
                _strips.Add(strip);
                _banners.Children.Add(strip);
            }

            var s = _strips[shown++];
            s.IsVisible = true;
            s.Width = banner.Width;
            s.Height = banner.Height;
            Avalonia.Controls.Canvas.SetLeft(s, banner.X);
            Avalonia.Controls.Canvas.SetTop(s, banner.Y);
            s.FlowDirection = direction;
            // The casts and indexes rely on NewStrip's layout: a DockPanel holding the title first
            // and the tip second.
            var row = (DockPanel)s.Child!;
            ((TextBlock)row.Children[0]).Text = LocalizeText.GetText("AdTipTitle");
            ((TextBlock)row.Children[1]).Text = LocalizeText.GetText(banner.TipKey);
            // One unit of slack absorbs rounding: in a window 600 high, a banner at 550 with
            // height 50 ends at 600, past 599, and counts as standing at the foot.
            if (banner.Y + banner.Height >= windowHeight - 1)
            {
                // Several banners at the foot reserve the tallest one's height, not the sum.
                reserve = Math.Max(reserve, banner.Height);
            }
        }

        for (var i = shown; i < _strips.Count; i++)
        {
            _strips[i].IsVisible = false;
        }

        // With no banner at the foot this goes back to 0 and the space is released.
        BottomReserve = reserve;
    }

    private static Border NewStrip()
    {
        var title = new TextBlock
        {
            FontSize = 12,
            FontWeight = FontWeight.SemiBold,
            Foreground = Accent,
            VerticalAlignment = VerticalAlignment.Center,
            Margin = new Thickness(0, 0, 12, 0),
        };
        // The title takes its own width at the side, and the tip, as the last child, fills and
        // wraps in what is left.
        DockPanel.SetDock(title, Dock.Left);
        var tip = new TextBlock { FontSize = 13, Foreground = Ink, TextWrapping = TextWrapping.Wrap, VerticalAlignment = VerticalAlignment.Center };
        return new Border
        {
            Name = "BannerStrip",
            Background = Strip,
            BorderBrush = Accent,
            BorderThickness = new Thickness(0, 1, 0, 0),
            Padding = new Thickness(16, 4),
            ClipToBounds = true,
            Child = new DockPanel { Children = { title, tip } },
        };
    }

    private void PresentCard(HouseCard? card, FlowDirection direction)
    {
        // Without a card the old texts stay in the hidden controls; the next card overwrites them
        // before it is seen.
        _cardArea.IsVisible = card is not null;
        if (card is null)
        {
            return;
        }

        _cardArea.FlowDirection = direction;
        _cardTitle.Text = LocalizeText.GetText("AdTipTitle");
        _cardTip.Text = LocalizeText.GetText(card.TipKey);
        _cardStatus.IsVisible = card.IsRewarded;
        // An earned reward shows the done text, a pending one the wait text with the seconds left
        // at this drawing, and a card without a reward hides the line.
        _cardStatus.Text = !card.IsRewarded ? string.Empty
            : card.IsEarned ? LocalizeText.GetText("AdRewardDone")
            : LocalizeText.GetText("AdRewardWait", card.SecondsLeft);

        // Before the reward the button gives up the addition; after it, or on an interstitial, it only closes.
        var giveUp = card.IsRewarded && !card.IsEarned;
        _cardButton.Content = LocalizeText.GetText(giveUp ? "Cancel" : "Close");
        _cardButton.Classes.Set("accent", !giveUp);
    }
}
