using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>A privacy panel for any scene: opening it hides the listed buttons, closing it brings them back.</summary>
public sealed class PrivacyPolicy : GameScript
{
    public GameObject? PrivacyImage;
    public List<GameObject> arrayOfButtonsToHide = new();
    public GameObject? CloseBtns;
    public GameObject? YesPolicy;

    public void PrivacyPolicyCalling()
    {
        PrivacyImage?.SetActive(true);
        CloseBtns?.SetActive(true);
        foreach (var b in arrayOfButtonsToHide) b?.SetActive(false);
    }

    public void CloseBtn()
    {
        PrivacyImage?.SetActive(false);
        CloseBtns?.SetActive(false);
        foreach (var b in arrayOfButtonsToHide) b?.SetActive(true);
    }
}
