/*
 * Steps through tutorial pages with one visible at a time. CurrentPage holds the index, and the
 * two step methods keep it inside the array. ShowPage only draws the page it is given and does not
 * store it.
 */
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>The tutorial panel's pages, one shown at a time, with next and previous buttons.</summary>
public sealed class Tutorial : Component
{
    public GameObject[] Pages = [];
    public GameObject? NextButton;
    public GameObject? PreviousButton;
    public int CurrentPage;

    protected override void Start() => ShowPage(CurrentPage);

    public void ShowPage(int page)
    {
        // With 3 pages, page 0 offers only next, page 1 both, page 2 only previous.
        PreviousButton?.SetActive(page > 0);
        NextButton?.SetActive(page < Pages.Length - 1);
        for (var i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == page);
    }

    public void NextPage()
    {
        if (CurrentPage >= Pages.Length - 1) return;
        CurrentPage++;
        ShowPage(CurrentPage);
    }

    public void PreviousPage()
    {
        if (CurrentPage <= 0) return;
        CurrentPage--;
        ShowPage(CurrentPage);
    }
}
