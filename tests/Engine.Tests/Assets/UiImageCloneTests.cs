using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Assets;

public class UiImageCloneTests
{
    // A template's icon is copied and then given the picture it should show, as goal rows and lists do.
    [Theory]
    [InlineData(false)] // a ready-made sprite the registry does not know
    [InlineData(true)]  // a registered sprite
    public void ACopyShowsTheSpriteItIsGivenAfterCloning(bool registered)
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D("icons", 8, 8);
        var templateArt = Sprite.FromTexture(registered ? "clone-template-icon" : "unregistered-template-icon", tex);
        if (registered) SpriteRegistry.Register(templateArt);
        var source = SceneObject.Create<RectTransform>("cell");
        source.AddComponent<Image>().Sprite = templateArt;

        var copy = SceneCloner.Clone(source).GetComponent<Image>()!;
        Assert.Same(templateArt, copy.Sprite);
        Assert.Same(templateArt, copy.OverrideSprite);

        var given = Sprite.FromTexture("given-icon", tex);
        copy.Sprite = given;
        Assert.Same(given, copy.OverrideSprite);
        Assert.Same(templateArt, source.GetComponent<Image>()!.OverrideSprite);
    }
}
