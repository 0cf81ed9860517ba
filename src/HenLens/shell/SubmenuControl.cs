using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>A drop-down submenu: its clipping mask grows to the content's height along an easing curve, and shrinks back.</summary>
public sealed class SubmenuControl : Component
{
    public RectTransform? menuRect;
    public RectTransform? maskRect;
    public bool isOn;
    public AnimationCurve menuExpandCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float animTime = 0.3f;

    int _generation;

    public float maskHeight => maskRect?.sizeDelta.Y ?? 0;

    protected override void Start()
    {
        if (maskRect != null) maskRect.anchoredPosition = Vector2.Zero;
        if (!isOn)
        {
            SetMaskHeight(0);
            gameObject.SetActive(false);
        }
    }

    public void MenuOn()
    {
        isOn = true;
        Animate(0, 1, ++_generation).Forget("submenu opening");
    }

    public void MenuOff()
    {
        isOn = false;
        Animate(1, 0, ++_generation).Forget("submenu closing");
    }

    async Task Animate(float from, float to, int generation)
    {
        float h = menuRect?.rect.height ?? 0;
        float t = 0;
        // Only the newest animation moves the mask: a close that ends after a reopen must not hide the menu.
        while (generation == _generation && IsAlive)
        {
            if (t >= 1f)
            {
                SetMaskHeight(h * to);
                if (to == 0) gameObject.SetActive(false);
                return;
            }
            t += animTime > 0 ? Time.deltaTime / animTime : 1f;
            float c = menuExpandCurve.Evaluate(Math.Clamp(t, 0f, 1f));
            SetMaskHeight(h * (from + (to - from) * c));
            await Wait.NextFrame();
        }
    }

    void SetMaskHeight(float height)
    {
        if (maskRect == null) return;
        maskRect.sizeDelta = new Vector2(maskRect.sizeDelta.X, height);
    }
}
