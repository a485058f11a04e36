using Engine;
using Framework.Event;
using Framework.Kernel;
using Framework.Resource;
using Framework.UI;
using Platform.Content;

namespace UISample;

/// <summary>
/// Starts the sample: the content system from the packaged content (the development CDN's build of the sample's
/// Content folder), then the backdrop and the main menu. Every form opened or closed is logged with its group.
/// </summary>
public sealed class UISampleBoot : Component
{
    private const string NoForms = "UISample : the packaged content has no sample forms; run the sample with --dev-cdn samples/UISample/Content.";

    protected override void Start()
    {
        var events = Game.GetModule<IEventModule>()!;
        events.Subscribe<OpenUISuccessEventArgs>((sender, e) =>
            Log.Info($"UISample : {((OpenUISuccessEventArgs)e).UIForm!.UIName} opened in {((IUIGroup)sender!).GroupName}"));
        events.Subscribe<CloseUIEventArgs>((sender, e) => Log.Info($"UISample : {((CloseUIEventArgs)e).UIName} closed in {((IUIGroup)sender!).GroupName}"));
        ContentSystem.Current = new ContentSystem(new ContentSettings());
        Game.GetModule<IResourceModule>()!.InitializeAsync(OpenFirstForms, () => Log.Error(NoForms));
    }

    private static void OpenFirstForms()
    {
        if (!ContentSystem.Current.LoadedCatalogs.Any(locator => locator.Locate("Forms/MainMenu").Any()))
        {
            Log.Error(NoForms);
            return;
        }

        SampleForms.Open(SampleForms.Backdrop);
        SampleForms.Open(SampleForms.MainMenu);
    }
}
