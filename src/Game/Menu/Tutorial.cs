/*
 * Steps through the pages by index: the buttons move currentPage within its bounds, and ShowPage
 * applies it.
 */
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>The tutorial panel's pages, one shown at a time, with next and previous buttons.</summary>
public sealed class Tutorial : Component
{
    public GameObject[] pages = [];
    public GameObject? nextButton;
    public GameObject? prevButton;
    public int currentPage;

    protected override void Start() => ShowPage(currentPage);

    public void ShowPage(int pg)
    {
        // With three pages, page 0 hides "previous" and page 2 hides "next"; an empty array hides
        // both at page 0.
        prevButton?.SetActive(pg > 0);
        nextButton?.SetActive(pg < pages.Length - 1);
        for (var i = 0; i < pages.Length; i++) pages[i].SetActive(i == pg);
    }

    public void NextPage()
    {
        if (currentPage >= pages.Length - 1) return;
        currentPage++;
        ShowPage(currentPage);
    }

    public void PrevPage()
    {
        if (currentPage <= 0) return;
        currentPage--;
        ShowPage(currentPage);
    }
}
