/*
 * Switches one slot between its add button and a picture preview, and holds the path and bytes of
 * the attached picture. The two SetPreviewImg methods set the sprite and then go through
 * SetPreviewState, which flips the widgets together; SetImgData stores the data separately.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Pellimar;

/// <summary>One slot of the feedback form's picture row: the add button, or a picture with its delete button.</summary>
public partial class CellFeedbackImg : ViewController
{
    private bool isPreview;
    private string _imgPath = "";
    private byte[]? _imgBytes;

    public BtnBehaviour? BtnAddImg;
    public ImgBase? ImgAddImgIcon;
    public ImgBase? ImgPreview;
    public BtnBehaviour? BtnDelete;

    public bool IsPreview => isPreview;
    public string ImgPath => _imgPath;
    /// <summary>The picture's bytes as they were checked when it was attached: these are what is uploaded.</summary>
    public byte[]? ImgBytes => _imgBytes;

    protected override void Awake()
    {
        SetPreviewState(false);
        if (ImgPreview != null) Util.SetActive(ImgPreview.SceneObject, false);
    }

    public void SetPreviewState(bool preview)
    {
        isPreview = preview;
        // The add button stays visible behind the picture and only stops taking taps.
        if (BtnAddImg != null) BtnAddImg.Interactable = !preview;
        if (BtnDelete != null) Util.SetActive(BtnDelete.SceneObject, preview);
        if (ImgPreview != null) Util.SetActive(ImgPreview.SceneObject, preview);
        if (ImgAddImgIcon != null) Util.SetActive(ImgAddImgIcon.SceneObject, !preview);
    }

    public void SetPreviewImgBySprite(Sprite sprite)
    {
        if (ImgPreview != null) ImgPreview.Sprite = sprite;
        SetPreviewState(true);
    }

    public void SetPreviewImgByTexture(Texture2D texture)
    {
        var rt = (RectTransform)Transform;
        var size = rt.Rect.Size;
        // Cuts the texture instead of scaling it: a 220 x 220 slot and a 1000 x 100 texture give a
        // 220 x 100 piece starting at 0, 0.
        var sprite = new Sprite(texture.Name, texture, new Rect(0, 0, Math.Min(size.X, texture.Width), Math.Min(size.Y, texture.Height)), rt.Pivot);
        SetPreviewImgBySprite(sprite);
    }

    public void SetImgData(string path) => _imgPath = path ?? "";

    public void SetImgData(string path, byte[] bytes)
    {
        SetImgData(path);
        _imgBytes = bytes;
    }

    /// <summary>
    /// Changes only the look; ImgPath and ImgBytes keep their values until SetImgData replaces
    /// them.
    /// </summary>
    public void DeletePreview() => SetPreviewState(false);
}
