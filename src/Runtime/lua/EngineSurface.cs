using Rookery.Engine;
using Rookery.Lua;

namespace Rookery.Runtime.LuaHost;

/// <summary>What scripts can reach of the engine, chosen member by member; anything of an engine type not named here is unreachable from Lua.</summary>
/// <remarks>
/// A member is named once, on the type that declares it, and every registered type that inherits it
/// binds it (Destroy on EngineObject serves every component). Engine internals stay out: stepping or
/// disposing the world, re-pointing data folders, backend handles, render statistics, test hooks.
/// A type registered for scripts needs its line here, or it binds no members at all.
/// </remarks>
public static class EngineSurface
{
    /// <summary>Chosen member names by declaring engine type.</summary>
    public static readonly IReadOnlyDictionary<Type, string> Chosen = new Dictionary<Type, string>
    {
        [typeof(Application)] = "IsHeadless OpenUrl PackagePath PersistentDataPath Platform Quit StreamingAssetsPath TargetFrameRate",
        [typeof(Rookery.Engine.Assets.AssetBundle)] = "Contains FindLoaded GetAllAssetNames GetAllLoadedAssetBundles LoadAllAssets LoadAllAssetsAsync LoadAsset LoadAssetAsync LoadFromFile LoadFromFileAsync Path Unload UnloadAllAssetBundles",
        [typeof(Rookery.Engine.Assets.AssetBundleCreateRequest)] = "AllowSceneActivation AssetBundle IsDone KeepWaiting Path Progress",
        [typeof(Rookery.Engine.Assets.AssetBundleManifest)] = "AssetName BundleName GetAllAssetBundles GetAllDependencies GetDirectDependencies",
        [typeof(Rookery.Engine.Assets.AssetBundleRequest)] = "AllAssets AllowSceneActivation Asset IsDone KeepWaiting Progress",
        [typeof(Rookery.Engine.Assets.AssetType)] = "AudioClip BundleManifest Font FromName Material Mesh Name Object Shader Sprite Template TextAsset Texture2D ToString Values",
        [typeof(Rookery.Engine.Assets.AudioClip)] = "BundleName Extension Length",
        [typeof(Rookery.Engine.Assets.FontAsset)] = "BundleName",
        [typeof(Rookery.Engine.Assets.ObjectInstantiator)] = "CloneSuffix Instantiate",
        [typeof(Rookery.Engine.Assets.ObjectTemplate)] = "BundleName",
        [typeof(Rookery.Engine.Assets.SoundSource)] = "Clip IsPlaying Loop Play PlayOnAwake Stop Volume",
        [typeof(Rookery.Engine.Assets.TextAsset)] = "BundleName Bytes Text",
        [typeof(Rookery.Engine.Assets.Texture2D)] = "BundleName Height Width",
        [typeof(Behaviour)] = "Enabled IsActiveAndEnabled StartCoroutine StopAllCoroutines StopCoroutine",
        [typeof(Clipboard)] = "Text",
        [typeof(Component)] = "SceneObject Transform",
        [typeof(EngineObject)] = "Destroy DestroyImmediate InstanceId IsAlive IsDestroyed Name ToString",
        [typeof(Input)] = "GetKey GetKeyDown GetKeyUp GetMouseButton GetMouseButtonDown GetMouseButtonUp MousePosition",
        [typeof(Layers)] = "Define LayerToName NameToLayer",
        [typeof(Rookery.Engine.Logging.LogType)] = "Assert Error Exception Log Warning",
        [typeof(Rookery.Engine.Platform.Key)] = "A Alpha0 Alpha1 Alpha2 Alpha3 Alpha4 Alpha5 Alpha6 Alpha7 Alpha8 Alpha9 Apostrophe B Backslash Backspace C Comma D Delete Down E End Enter Equal Escape F F1 F10 F11 F12 F2 F3 F4 F5 F6 F7 F8 F9 G Grave H Home I Insert J K L Left LeftAlt LeftBracket LeftControl LeftShift M Minus N None O P PageDown PageUp Period Q R Right RightAlt RightBracket RightControl RightShift S Semicolon Slash Space T Tab U Up V W X Y Z",
        [typeof(Preferences)] = "DeleteAll DeleteKey GetFloat GetInt GetString HasKey Save SetFloat SetInt SetString",
        [typeof(Rookery.Engine.Rendering.Camera)] = "Aspect BackgroundColor ClearFlags CullingMask Depth FieldOfView Forward NearClipPlane Orthographic OrthographicSize PixelHeight PixelRect PixelWidth Rect ScreenPointToRay ViewportPointToRay WorldToCameraMatrix WorldToScreenMatrix WorldToScreenPoint WorldToViewportPoint",
        [typeof(Rookery.Engine.Rendering.CameraClearFlags)] = "Depth Nothing Skybox SolidColor",
        [typeof(Rookery.Engine.Rendering.Material)] = "DefaultUI GetColor GetFloat GetShared GetTexture GetVector HasProperty MainTextureOffset SetColor SetFloat SetTexture SetVector Shader",
        [typeof(Rookery.Engine.Rendering.Mesh)] = "Indices Positions TriangleCount Uvs",
        [typeof(Rookery.Engine.Rendering.MeshRenderer)] = "Mesh SharedMesh",
        [typeof(Rookery.Engine.Rendering.Renderer)] = "HasOwnMaterial Material SharedMaterial SortingLayerName SortingOrder",
        [typeof(Rookery.Engine.Rendering.Shader)] = "Default Find Grey MainColor Mask Name RateBlend",
        [typeof(Rookery.Engine.Rendering.SpriteRenderer)] = "Color FlipX FlipY Sprite",
        [typeof(Rookery.Engine.Rendering.Sprite)] = "Border Create IsMissing Load Pivot Rect Size SourcePath",
        [typeof(SceneObject)] = "ActiveInHierarchy ActiveSelf AddComponent Children Components Find FindChild GetComponent KeepAcrossSceneLoads Layer New Parent Path SetActive SetParent SetSiblingIndex SiblingIndex SurvivesSceneLoad Transform",
        [typeof(Rookery.Engine.Scenes.SceneLoadOperation)] = "AllowSceneActivation Failed IsDone KeepWaiting Progress SceneName",
        [typeof(Rookery.Engine.Scenes.SceneManager)] = "ActiveScene LoadScene LoadSceneAsync",
        [typeof(Rookery.Engine.Scheduling.AsyncOperation)] = "AllowSceneActivation IsDone KeepWaiting Progress",
        [typeof(Rookery.Engine.Scheduling.Coroutine)] = "IsDone Owner",
        [typeof(Screen)] = "Height NeverSleep SetResolution SleepTimeout SystemSetting Width",
        [typeof(Time)] = "DeltaTime FixedDeltaTime FrameCount TimeScale TimeSinceStart UnscaledDeltaTime UnscaledTime",
        [typeof(Transform)] = "EulerAngles FromEuler InverseTransformPoint LocalEulerAngles LocalPosition LocalRotation LocalScale LocalToWorldMatrix LossyScale Parent Position Rotation ToEuler TransformPoint WorldToLocalMatrix",
        [typeof(Rookery.Engine.UI.Button)] = "DisabledColor Interactable IsPressed OnClick OnPointerClick OnPointerDown OnPointerUp PressedColor TargetGraphic",
        [typeof(Rookery.Engine.UI.Canvas)] = "ConstantScaleFactor EventCamera ForceUpdateCanvases IsRoot MatchWidthOrHeight PlaneDistance RectTransform ReferenceResolution RenderMode ScaleFactor ScaleMode SortingOrder WorldCamera",
        [typeof(Rookery.Engine.UI.Events.EventKind)] = "BeginDrag Deselect Drag Drop EndDrag InitializePotentialDrag PointerClick PointerDown PointerUp Scroll Select",
        [typeof(Rookery.Engine.UI.Events.EventSystem)] = "Current CurrentSelected DragThreshold MultiClickTime Pointer RaycastAll SetSelected",
        [typeof(Rookery.Engine.UI.Events.ExecuteEvents)] = "CanHandle Execute ExecuteHierarchy GetEventHandler HasTakenPart IsExecuting",
        [typeof(Rookery.Engine.UI.Events.PointerEventData)] = "Button ClickCount ClickTime Delta Dragging EligibleForClick EnterEventCamera IsPointerMoving LastPress PointerCurrentRaycast PointerDrag PointerId PointerPress PointerPressRaycast Position PressEventCamera PressPosition RawPointerPress ScrollDelta Use UseDragThreshold Used",
        [typeof(Rookery.Engine.UI.Events.RaycastResult)] = "Canvas Depth Equals GetHashCode Graphic Index IsValid Object ScreenPosition SortingOrder ToString",
        [typeof(Rookery.Engine.UI.Graphic)] = "Canvas Color Depth Material MaterialName Raycast RaycastTarget RectTransform",
        [typeof(Rookery.Engine.UI.GridLayoutGroup)] = "CellSize ChildAlignment Columns Constraint ConstraintCount Padding Spacing",
        [typeof(Rookery.Engine.UI.HorizontalLayoutGroup)] = "ChildAlignment ChildControlHeight ChildControlWidth FitContent Padding PreferredLength Spacing",
        [typeof(Rookery.Engine.UI.Image)] = "Canvas Color Depth FillCenter Material MaterialName PixelsPerUnitMultiplier PlaceholderColor PreferredSize PreserveAspect Raycast RaycastTarget RectTransform SetNativeSize Sprite SpriteBorder SpritePath Type",
        [typeof(Rookery.Engine.UI.ImageType)] = "Simple Sliced",
        [typeof(Rookery.Engine.UI.InputField)] = "ActivateInputField CaretBlinkRate CaretColor CaretPosition CharacterLimit DeactivateInputField Interactable IsFocused MultiLine OnEndEdit OnPointerDown OnSelect OnValueChanged Placeholder SelectedText SelectionAnchor SelectionColor SetTextWithoutNotify Text TextComponent",
        [typeof(Rookery.Engine.UI.LayoutGroup)] = "ChildAlignment Padding",
        [typeof(Rookery.Engine.UI.Panel)] = "Hide IsShown OnVisibilityChanged SetShown Show",
        [typeof(Rookery.Engine.UI.RectMask)] = "IsRaycastLocationValid",
        [typeof(Rookery.Engine.UI.RectTransform)] = "AnchorMax AnchorMin AnchoredPosition ContainsScreenPoint EulerAngles FromEuler GetWorldCorners InverseTransformPoint LocalEulerAngles LocalPointToScreenPoint LocalPosition LocalRotation LocalScale LocalToWorldMatrix LossyScale OffsetMax OffsetMin Parent ParentRectTransform Pivot Position Rect Rotation SetAnchors SetSizeWithCurrentAnchors SizeDelta ToEuler TransformPoint WorldToLocalMatrix",
        [typeof(Rookery.Engine.UI.RichInputField)] = "ActivateInputField CaretBlinkRate CaretColor CaretPosition CharacterLimit DeactivateInputField Interactable IsFocused MultiLine OnEndEdit OnPointerDown OnSelect OnValueChanged Placeholder SelectedText SelectionAnchor SelectionColor SetTextWithoutNotify Text TextComponent",
        [typeof(Rookery.Engine.UI.RichText)] = "Alignment Canvas Color Content Depth FontPath FontSize IsPlaceholder LineSpacing Material MaterialName MaxVisibleCharacters PreferredSize Raycast RaycastTarget RectTransform Refresh SupportRichText TotalVisibleCharacters Truncate VisibleCharacterCount Wrap",
        [typeof(Rookery.Engine.UI.ScrollRect)] = "Content Horizontal HorizontalNormalizedPosition IsDragging NormalizedPosition OnBeginDrag OnDrag OnEndDrag OnInitializePotentialDrag OnScroll OnValueChanged ScrollSensitivity Vertical VerticalNormalizedPosition Viewport",
        [typeof(Rookery.Engine.UI.Selectable)] = "DisabledColor Interactable IsPressed OnPointerDown OnPointerUp PressedColor TargetGraphic",
        [typeof(Rookery.Engine.UI.Slider)] = "Direction DisabledColor FillRect HandleRect Interactable IsPressed MaxValue MinValue NormalizedValue OnDrag OnInitializePotentialDrag OnPointerDown OnPointerUp OnValueChanged PressedColor SetValueWithoutNotify TargetGraphic Value WholeNumbers",
        [typeof(Rookery.Engine.UI.SliderDirection)] = "BottomToTop LeftToRight RightToLeft TopToBottom",
        [typeof(Rookery.Engine.UI.Text)] = "Alignment Canvas Color Content Depth FontPath FontSize IsPlaceholder LineSpacing Material MaterialName MaxVisibleCharacters PreferredSize Raycast RaycastTarget RectTransform Refresh SupportRichText TotalVisibleCharacters Truncate VisibleCharacterCount Wrap",
        [typeof(Rookery.Engine.UI.TextAnchor)] = "LowerCenter LowerLeft LowerRight MiddleCenter MiddleLeft MiddleRight UpperCenter UpperLeft UpperRight",
        [typeof(Rookery.Engine.UI.Toggle)] = "Checkmark DisabledColor Interactable IsOn IsPressed OnPointerClick OnPointerDown OnPointerUp OnValueChanged PressedColor SetIsOnWithoutNotify TargetGraphic",
        [typeof(Rookery.Engine.UI.UIEvent)] = "AddListener Invoke ListenerCount RemoveAllListeners RemoveListener",
        [typeof(Rookery.Engine.UI.ValueEvent<>)] = "AddListener Invoke ListenerCount RemoveAllListeners RemoveListener",
        [typeof(Rookery.Engine.UI.Padding)] = "Left Right Top Bottom Horizontal Vertical",
        [typeof(Rookery.Engine.Rendering.Ray)] = "Origin Direction GetPoint",
        [typeof(Rookery.Engine.UI.VerticalLayoutGroup)] = "ChildAlignment ChildControlHeight ChildControlWidth FitContent Padding PreferredLength Spacing",

        // The tween manager outlives the scripts' state: its hooks (liveness, error and driver callbacks), its
        // stepping and tween recycling stay with the engine, or a closed state's function would stay installed.
        [typeof(Rookery.Tweens.TweenManager)] = "ActiveCount Complete DefaultAutoKill DefaultEase Float IsTweening Kill KillAll Path Pause Play PooledCount Punch Restart Rewind Rotation Sequence Shake Text TweensOf Vector2 Vector3 Vector4",
        [typeof(Rookery.Tweens.Shortcuts.Tweening)] = "ActiveCount Complete DefaultAutoKill DefaultEase IsTweening Kill KillAll Manager Pause Play Restart Sequence To ToColor ToRect ToRotation ToText ToVector2 ToVector3",
    };

    /// <summary>The filter every state of the runtime registers engine types with; of the types outside the engine it governs only the tween manager's two.</summary>
    public static LuaMemberFilter Filter { get; } = new(
        Chosen.ToDictionary(c => c.Key, c => c.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)),
        governs: type => type.Assembly == typeof(EngineObject).Assembly || type == typeof(Rookery.Tweens.TweenManager) || type == typeof(Rookery.Tweens.Shortcuts.Tweening));
}
