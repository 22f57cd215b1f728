/*
 * Loads the title scene twice on a headless engine and checks that the sign-in and ad components
 * of the first load are still the registered ones after the second.
 */
using Game.Core;
using Game.Scenes;
using Game.Tests.Core.Cloud;

namespace Game.Tests.Core.SignIn;

public class TitleSceneSignInTests
{
    [Fact]
    public void AppleSignInLivesWithTheCloudManagerAndBothOutlastATitleReload()
    {
        using var world = new CloudWorld();
        using var host = new HeadlessHost(dataDir: world.DataDir("A"));
        GameScenes.RegisterAll();
        using CloudClient client = world.Client("A");
        // Static state shared with other tests, so the finally block clears it. That runs before
        // the using declarations dispose the client.
        CloudClient.Current = client;
        try
        {
            host.LoadScene(TitleScreenScene.Name);
            host.Step(3);
            AppleLogin apple = Assert.IsType<AppleLogin>(AppleLogin.Instance);
            AdSystem ads = Assert.IsType<AdSystem>(AdSystem.Instance);
            Assert.Same(FirebaseSystem.Instance!.GameObject, apple.GameObject);
            // A desktop has no Sign in with Apple.
            Assert.Null(apple.authMan);

            host.LoadScene(TitleScreenScene.Name);
            host.Step(3);
            Assert.Same(apple, AppleLogin.Instance);
            Assert.Same(ads, AdSystem.Instance);
            // The Same checks would still pass if the reload had left an extra copy behind; Single
            // rules that out.
            Assert.Single(EngineObject.FindObjectsOfType<AppleLogin>());
            Assert.Single(EngineObject.FindObjectsOfType<AdSystem>());
        }
        finally
        {
            CloudClient.Current = null;
        }
    }
}
