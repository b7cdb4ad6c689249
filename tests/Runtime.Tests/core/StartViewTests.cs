/*
 * Tests the start screen's view, which keeps its texts, progress and popup state itself and can
 * work with no UI elements attached. The first tests therefore use only its properties and click
 * handlers. The last one builds a small canvas, calls Bind, and checks that state changes reach
 * the elements and that button clicks reach the handlers.
 */
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Runtime.Core;

namespace Rookery.Runtime.Tests.Core;

public sealed class StartViewTests : IDisposable
{
    private readonly World _world = new();
    private readonly StartView _view;

    public StartViewTests()
    {
        _view = new SceneObject("StartPanel").AddComponent<StartView>();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TextsAndBarFollowTheUpdate()
    {
        // Nothing is bound here, so the values come from the view's own state. Entering the check
        // phase or the start-game phase sets the bar back to 0; the update phase shows the
        // fraction it is given.
        Assert.Equal(0f, _view.Progress);
        Assert.False(_view.ChoosePopupVisible || _view.ConfirmPopupVisible);
        _view.SetVersionText("1.0.0", "1.0.0.1");
        Assert.Equal("1.0.0\n1.0.0.1", _view.VersionText);
        _view.SetCheckUpdateProgress();
        Assert.Equal(("正在检查更新", 0f), (_view.LoadingTips, _view.Progress));
        _view.SetUpdateProgress(0.25f);
        Assert.Equal(("正在更新文件", 0.25f), (_view.LoadingTips, _view.Progress));
        _view.SetStartGameTips();
        Assert.Equal(("正在进入游戏", 0f), (_view.LoadingTips, _view.Progress));
    }

    /// <summary>
    /// A click neither closes this popup nor uses up its callback, so two clicks give two confirms.
    /// </summary>
    [Fact]
    public void NewVersionPopupStaysAndCallsItsCallbacksEveryTime()
    {
        int confirms = 0, cancels = 0;
        _view.SetDownloadAppPopup(() => confirms++, () => cancels++);
        Assert.True(_view.ChoosePopupVisible);
        Assert.Equal("检测到新版本，是否前往升级？", _view.ChoosePopupTips);
        _view.OnChooseConfirmBtnClick();
        _view.OnChooseConfirmBtnClick();
        Assert.Equal(2, confirms);
        Assert.True(_view.ChoosePopupVisible);
        _view.OnChooseCancelBtnClick();
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void RetryPopupReplacesTheNewVersionPopupAndHidesItselfBeforeItsCallback()
    {
        int confirms = 0;
        // Starts as true so that false can only have been written by the callback, which must find
        // the popup already closed.
        bool visibleDuringCallback = true;
        // The step of 10 tells this callback apart from the retry one, which adds 1: the count
        // goes to 1 and then to 11. A null cancel callback is accepted.
        _view.SetDownloadAppPopup(() => confirms += 10, null);
        _view.SetConfirmPopup("更新失败，是否重试", () =>
        {
            confirms++;
            visibleDuringCallback = _view.ConfirmPopupVisible;
        });
        Assert.False(_view.ChoosePopupVisible);
        Assert.True(_view.ConfirmPopupVisible);
        Assert.Equal("更新失败，是否重试", _view.ConfirmPopupTips);
        _view.OnConfimPopupConfirmBtnClick();
        Assert.Equal(1, confirms);
        Assert.False(visibleDuringCallback);
        Assert.False(_view.ConfirmPopupVisible);

        // The new-version popup's callbacks were kept.
        _view.OnChooseConfirmBtnClick();
        Assert.Equal(11, confirms);
    }

    /// <summary>
    /// Covers clicks before any popup was set up: the handlers have nothing to call and must not
    /// throw.
    /// </summary>
    [Fact]
    public void ButtonsWithoutCallbacksDoNothing()
    {
        _view.OnChooseConfirmBtnClick();
        _view.OnChooseCancelBtnClick();
        _view.OnConfimPopupConfirmBtnClick();
        Assert.False(_view.ConfirmPopupVisible);
    }

    [Fact]
    public void UiElementsShowTheStateAndTheButtonsRunTheHandlers()
    {
        var root = new SceneObject("UICanvas");
        root.AddComponent<Canvas>();
        // Creates a child object under the given parent and returns the requested component on it.
        T Make<T>(string name, SceneObject parent) where T : Component, new()
        {
            var o = new SceneObject(name);
            o.SetParent(parent);
            return o.AddComponent<T>();
        }

        var slider = Make<Slider>("Slider", root);
        var tips = Make<RichText>("Tips", root);
        // Given before Bind to show that binding leaves a text from the scene alone while the view
        // has no tip to show. The two panels, by contrast, are hidden.
        tips.Content = "scene text";
        var version = Make<RichText>("Version", root);
        var choose = Make<Panel>("Choose", root);
        var chooseTips = Make<RichText>("ChooseTips", choose.SceneObject);
        var chooseOk = Make<Button>("ChooseOk", choose.SceneObject);
        var chooseCancel = Make<Button>("ChooseCancel", choose.SceneObject);
        var confirm = Make<Panel>("Confirm", root);
        var confirmTips = Make<RichText>("ConfirmTips", confirm.SceneObject);
        var confirmOk = Make<Button>("ConfirmOk", confirm.SceneObject);
        // Bind is called twice with the same elements. If the second call subscribed again, the
        // single clicks below would count as 2.
        _view.Bind(slider, tips, version, choose, chooseTips, confirm, confirmTips, chooseOk, chooseCancel, confirmOk);
        _view.Bind(slider, tips, version, choose, chooseTips, confirm, confirmTips, chooseOk, chooseCancel, confirmOk);

        Assert.Equal("scene text", tips.Content);
        Assert.False(choose.IsShown || confirm.IsShown);
        _view.SetVersionText("1.0.0", "1.0.0.1");
        _view.SetUpdateProgress(0.75f);
        Assert.Equal(("1.0.0\n1.0.0.1", "正在更新文件", 0.75f), (version.Content, tips.Content, slider.Value));

        int opened = 0, cancelled = 0, retried = 0;
        _view.SetDownloadAppPopup(() => opened++, () => cancelled++);
        Assert.True(choose.IsShown);
        Assert.Equal("检测到新版本，是否前往升级？", chooseTips.Content);
        chooseOk.OnClick.Invoke();
        chooseCancel.OnClick.Invoke();
        Assert.Equal((1, 1), (opened, cancelled)); // bound once although Bind ran twice

        // The retry popup takes the place of the open one, now seen on the panels themselves:
        // choose is hidden and confirm is shown with its text.
        _view.SetConfirmPopup("更新失败，是否重试", () => retried++);
        Assert.Equal((false, true, "更新失败，是否重试"), (choose.IsShown, confirm.IsShown, confirmTips.Content));
        // Goes through the real button event, so it covers both the subscription made by Bind and
        // the panel being hidden on confirm.
        confirmOk.OnClick.Invoke();
        Assert.Equal(1, retried);
        Assert.False(confirm.IsShown);
    }
}
