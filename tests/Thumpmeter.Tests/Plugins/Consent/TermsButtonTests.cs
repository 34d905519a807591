/*
 * Clicks a TermsButton on a headless canvas and compares three traces: the getter called on the
 * fake plugin, the address handed to the opener and the notices raised. Button builds the scene
 * and Click presses it, while each test first sets the start-up mark, the address, the opener or
 * the reachability it needs. Without MarkStartedForTests the button raises the notice and never
 * asks the plugin.
 */
using System.Numerics;
using GDPRController;
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;

namespace Thumpmeter.Tests.Plugins.Consent;

public sealed class TermsButtonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the static state is fresh before the host exists;
    /// Dispose goes the other way round.
    /// </summary>
    private readonly ConsentPluginScope _scope = new();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _opened = [];
    private readonly List<NotificationType> _notices = [];

    public TermsButtonTests()
    {
        UrlOpener.Handler = uri =>
        {
            _opened.Add(uri.AbsoluteUri);
            return true;
        };
        Notification.ShowNotification += _notices.Add;
        // Online by default, so a notice comes from the button itself and not from its internet
        // check.
        _host.Reachability = Reachability.LocalAreaNetwork;
    }

    public void Dispose()
    {
        UrlOpener.Handler = null;
        _host.Dispose();
        _scope.Dispose();
    }

    private TermsButton Button(Terms term)
    {
        var root = new SceneObject("Canvas", ui: true);
        root.AddComponent<Canvas>();
        root.RectTransform!.StretchToParent();
        var buttonObject = new SceneObject("Terms", root.Transform, ui: true);
        buttonObject.RectTransform!.StretchToParent();
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>();
        var terms = buttonObject.AddComponent<TermsButton>(t => t.term = term);
        // One frame lets the new components start and be laid out before a click.
        _host.Step();
        return terms;
    }

    /// <summary>
    /// Any point on the canvas would do, since the button is stretched over all of it.
    /// </summary>
    private void Click() => _host.Click(new Vector2(270, 480));

    [Theory]
    [InlineData(Terms.TermsOfUse, "getTosUrl", "https://example.test/policy/tos")]
    [InlineData(Terms.PrivacyPolicy, "getPrivacyUrl", "https://example.test/policy/privacy")]
    public void After_start_up_the_address_of_its_term_opens_and_no_notice_is_raised(Terms term, string call, string address)
    {
        VerdoResourcesManager.MarkStartedForTests();
        var button = Button(term);

        Click();

        Assert.Equal([call], FakeConsentPlugin.Calls);
        Assert.Equal([address], _opened);
        Assert.Empty(_notices);
        // Button does not add this component, so TermsButton must have, and only once.
        Assert.Single(button.SceneObject.GetComponents<ButtonInternetCheck>());
    }

    [Fact]
    public void Before_start_up_the_plugin_is_not_asked_and_the_notice_is_raised()
    {
        Button(Terms.TermsOfUse);

        Click();

        Assert.Empty(FakeConsentPlugin.Calls);
        Assert.Empty(_opened);
        Assert.Equal([NotificationType.NoInternet], _notices);
    }

    [Theory]
    [InlineData("   ", "getTosUrl")]
    [InlineData("", "getTosUrl")]
    // The browser would refuse these: no success, the user is told as for a blank address.
    [InlineData("javascript:alert(1)", "getTosUrl")]
    [InlineData("file:///etc/passwd", "getTosUrl")]
    public void An_address_that_is_blank_or_refused_opens_nothing_and_raises_the_notice(string address, string call)
    {
        VerdoResourcesManager.MarkStartedForTests();
        FakeConsentPlugin.Url = address;
        Button(Terms.TermsOfUse);

        Click();

        Assert.Equal([call], FakeConsentPlugin.Calls);
        // The handler would have listed any address it got, so these are stopped before reaching
        // it.
        Assert.Empty(_opened);
        Assert.Equal([NotificationType.NoInternet], _notices);
    }

    [Fact]
    public void A_browser_that_fails_to_start_is_told_to_the_user_too()
    {
        VerdoResourcesManager.MarkStartedForTests();
        // False stands for a browser that did not start; the address was valid, so only this
        // result leads to the notice.
        UrlOpener.Handler = _ => false;
        Button(Terms.PrivacyPolicy);

        Click();

        Assert.Equal([NotificationType.NoInternet], _notices);
    }

    [Fact]
    public void An_unknown_term_asks_the_plugin_nothing_and_raises_the_notice()
    {
        VerdoResourcesManager.MarkStartedForTests();
        Button((Terms)7);

        Click();

        Assert.Empty(FakeConsentPlugin.Calls);
        Assert.Equal([NotificationType.NoInternet], _notices);
    }

    [Fact]
    public void Offline_with_a_valid_address_the_page_opens_and_the_added_check_raises_the_notice()
    {
        VerdoResourcesManager.MarkStartedForTests();
        _host.Reachability = Reachability.NotReachable;
        Button(Terms.TermsOfUse);

        Click();

        Assert.Equal(["https://example.test/policy/tos"], _opened);
        // Exactly one notice: the page opened, so the button has nothing to report and only the
        // check does.
        Assert.Equal([NotificationType.NoInternet], _notices);
    }
}
