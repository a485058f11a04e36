/*
 * Loads one scene document that holds a canvas and its widgets, then reads the result back through
 * the public properties. SceneDocument.Parse turns the JSON into a document,
 * SceneManager.LoadScene builds the objects, and the test finds them by name under the canvas.
 * Besides plain values it checks that references between objects are joined up and that widgets
 * have already applied their loaded state to what they refer to, such as a tint, a fill rectangle
 * or a caption.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Scenes authored as documents set every widget's saved fields, references included.</summary>
public sealed class UIDocumentTests : EngineTest
{
    /// <summary>
    /// Numbers in "id" are the targets of "$ref", so changing one means changing the references to
    /// it. Id 11 names a component, while 10, 12 and 20 name objects. A field that refers to an
    /// object receives the component it needs: 20 serves as the UIRect of both the slider's fill
    /// and the scroll content, and 12 as the dropdown's Text. A reference may stand before its
    /// target, as m_FirstFocused does with 10.
    /// </summary>
    private const string Document = """
        {
          "name": "Widgets",
          "objects": [
            {
              "name": "Canvas", "layer": "UI", "id": 1,
              "components": [
                { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
                { "type": "Engine.UI.Canvas", "fields": { "m_SortingOrder": 5, "m_OverrideSorting": true } },
                { "type": "Engine.UI.CanvasScale", "fields": { "m_UiScaleMode": "ScaleWithScreenSize", "m_ReferenceResolution": [1280, 720], "m_MatchWidthOrHeight": 0.5 } },
                { "type": "Engine.UI.PointerTargets", "fields": {} },
                { "type": "Engine.UI.UIInput", "fields": { "m_FirstFocused": { "$ref": 10 }, "m_DragThreshold": 4 } }
              ],
              "children": [
                { "name": "Button", "id": 10, "components": [
                    { "type": "Engine.UIRect", "fields": { "m_SizeDelta": [160, 40], "m_AnchoredPosition": [0, -100] } },
                    { "type": "Engine.UI.Image", "id": 11, "fields": { "m_Color": [0.2, 0.4, 0.8, 1], "m_RaycastTarget": true, "m_OutlineWidth": 2, "m_Texture": { "$key": "Textures/Button.png" } } },
                    { "type": "Engine.UI.Button", "fields": { "m_TargetGraphic": { "$ref": 11 }, "m_Interactable": false,
                      "m_Colors": { "NormalColor": [1, 1, 1, 1], "PressedColor": [0.5, 0.5, 0.5, 1] }, "m_Navigation": "Vertical" } }
                  ],
                  "children": [
                    { "name": "Label", "id": 12, "components": [
                        { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
                        { "type": "Engine.UI.Text", "fields": { "m_Text": "开始游戏", "m_FontSize": 20, "m_Color": [1, 1, 1, 1], "m_Alignment": "MiddleCenter", "m_Wrap": false } }
                    ] }
                  ] },
                { "name": "Toggle", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.Toggle", "fields": { "m_IsOn": true, "m_Graphic": { "$ref": 12 } } } ] },
                { "name": "Progress", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.Slider", "fields": { "m_FillRect": { "$ref": 20 }, "m_MinValue": 0, "m_MaxValue": 10, "m_Value": 4, "m_WholeNumbers": true, "m_Interactable": false } } ],
                  "children": [ { "name": "Fill", "id": 20, "components": [ { "type": "Engine.UIRect", "fields": {} }, { "type": "Engine.UI.Image", "fields": {} } ] } ] },
                { "name": "Scrollbar", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.Scrollbar", "fields": { "m_Value": 0.25, "m_Size": 0.5, "m_Direction": "BottomToTop", "m_NumberOfSteps": 5 } } ] },
                { "name": "Dropdown", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.Dropdown", "fields": { "m_Options": ["简体中文", "English"], "m_Value": 1, "m_CaptionText": { "$ref": 12 } } } ] },
                { "name": "Input", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.TextBox", "fields": { "m_Text": "abc", "m_CharacterLimit": 8, "m_ContentType": "Password" } } ] },
                { "name": "Scroll", "components": [
                    { "type": "Engine.UIRect", "fields": {} },
                    { "type": "Engine.UI.ClipRect", "fields": {} },
                    { "type": "Engine.UI.ScrollView", "fields": { "m_Content": { "$ref": 20 }, "m_Horizontal": false, "m_ScrollSensitivity": 12 } } ] }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void EveryWidgetLoadsItsSavedFields()
    {
        var document = SceneDocument.Parse(Document, "Widgets.json")!;
        SceneManager.LoadScene(document);

        // Checked before the fields, so that a complaint logged while parsing or loading fails the
        // test with its own message and not as a wrong value further down.
        Assert.DoesNotContain(LogSink.Lines, l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
        var canvasObject = SceneObject.Find("Canvas")!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        Assert.Equal((5, true), (canvas.SortingOrder, canvas.OverrideSorting));
        var scaler = canvasObject.GetComponent<CanvasScale>()!;
        Assert.Equal((ScaleMode.ScaleWithScreenSize, new Vector2(1280, 720), 0.5f), (scaler.UiScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
        var uiInput = canvasObject.GetComponent<UIInput>()!;
        Assert.Equal(4, uiInput.DragThreshold);

        var buttonObject = canvasObject.Transform.Find("Button")!.SceneObject;
        var image = buttonObject.GetComponent<Image>()!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1), image.Color);
        Assert.Equal(2, image.OutlineWidth);
        // The document gives a "$key" in place of a texture, so the reference itself is compared
        // and no texture has to be loaded.
        Assert.Equal(ContentReference.FromKey("Textures/Button.png"), image.TextureReference);
        var button = buttonObject.GetComponent<Button>()!;
        Assert.Same(image, button.TargetGraphic);
        Assert.False(button.Interactable);
        // The document writes this colour with an alpha of 1, and the three-part constructor must
        // equal it.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), button.Colors.PressedColor);
        Assert.Equal(NavigationMode.Vertical, button.Navigation);
        // The button is saved as not interactable, so its target graphic must already carry the
        // disabled tint. The document leaves DisabledColor out, which is why the expected value is
        // read from the button and not written here.
        Assert.Equal(button.Colors.DisabledColor, image.Tint);

        var label = buttonObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // The label's text is left for the end of the test, because the dropdown replaces the
        // saved one during loading.
        Assert.Equal((20, TextAnchor.MiddleCenter, false), (label.FontSize, label.Alignment, label.Wrap));

        Assert.True(Find<Toggle>("Toggle").IsOn);
        var slider = Find<Slider>("Progress");
        // A value of 4 in the range 0 to 10 is 0.4 of the way along.
        Assert.Equal((4f, 0.4f), (slider.Value, slider.NormalizedValue));
        // The fill's own fields are empty in the document, so this anchor can come only from the
        // slider applying its value to the rectangle.
        Assert.Equal(new Vector2(0.4f, 1), slider.FillRect!.AnchorMax);
        var scrollbar = Find<Scrollbar>("Scrollbar");
        // Five steps put the stops at 0, 0.25, 0.5, 0.75 and 1. The saved 0.25 is one of them, so
        // snapping leaves it as it is.
        Assert.Equal((0.25f, 0.5f, SliderDirection.BottomToTop, 5), (scrollbar.Value, scrollbar.Size, scrollbar.Direction, scrollbar.NumberOfSteps));
        var dropdown = Find<Dropdown>("Dropdown");
        Assert.Equal(["简体中文", "English"], dropdown.Options);
        Assert.Equal(1, dropdown.Value);
        var input = Find<TextBox>("Input");
        Assert.Equal(("abc", 8, ContentType.Password), (input.Text, input.CharacterLimit, input.ContentType));
        var scroll = Find<ScrollView>("Scroll");
        Assert.Same(slider.FillRect, scroll.Content);
        // Vertical is absent from the document, so true here shows that a field left out keeps its
        // default.
        Assert.Equal((false, true, 12f), (scroll.Horizontal, scroll.Vertical, scroll.ScrollSensitivity));

        // The dropdown's caption is the label it references: loading it shows the chosen option.
        Assert.Equal("English", label.Value);
    }

    /// <summary>
    /// Looks for the widget below the canvas and not in the whole scene. The null-forgiving marks
    /// check nothing at run time: a missing component comes back as null and fails where the caller
    /// first uses it.
    /// </summary>
    private static T Find<T>(string name) where T : class => SceneObject.Find("Canvas")!.Transform.Find(name)!.SceneObject.GetComponent<T>()!;
}
