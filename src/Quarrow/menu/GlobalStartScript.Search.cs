namespace Quarrow.Menu;

// The search for three "online" opponents: three slots fill after short random waits, then
// the match loads a second after the last one.
public sealed partial class GlobalStartScript
{
    public const string levelSceneName = "Level";
    const float searchMinWait = 0.5f;
    const float searchMaxWait = 1.5f;
    const float lastSlotWait = 1.0f;

    /// <summary>The start view's Go button: swaps to the search view and starts the first wait.</summary>
    public void GoButtonPressed()
    {
        globalStartObject?.SetActive(false);
        globalSearchObject?.SetActive(true);
        if (searchNick1 != null) searchNick1.Text = playerNickName;
        if (searchNick2 != null) searchNick2.Text = SavedKeys.DefaultPlayerNickName;
        if (searchNick3 != null) searchNick3.Text = SavedKeys.DefaultPlayerNickName;
        if (searchNick4 != null) searchNick4.Text = SavedKeys.DefaultPlayerNickName;
        searchTimer = Random.Range(searchMinWait, searchMaxWait);
        isMainScene = false;
    }

    void SearchStep()
    {
        if (searchTimer <= 0) return;
        searchTimer -= Time.DeltaTime;
        if (searchTimer > 0) return;

        int k = searchedPlayers;
        searchedPlayers = k + 1;
        if (k >= 3)
        {
            PassVariables();
            Scenes.Load(levelSceneName);
        }
        else if (k == 2)
        {
            p4Type = Random.Range(0, 1);
            enemyNick4 = GetRandomNickName();
            if (searchNick4 != null) searchNick4.Text = enemyNick4;
            searchTimer = lastSlotWait;
        }
        else if (k == 1)
        {
            p3Type = Random.Range(0, 1);
            enemyNick3 = GetRandomNickName();
            if (searchNick3 != null) searchNick3.Text = enemyNick3;
            searchTimer = Random.Range(searchMinWait, searchMaxWait);
        }
        else
        {
            p2Type = Random.Range(0, 1);
            enemyNick2 = GetRandomNickName();
            if (searchNick2 != null) searchNick2.Text = enemyNick2;
            searchTimer = Random.Range(searchMinWait, searchMaxWait);
        }
    }

    /// <summary>A handle from the table that differs from the first two opponents' (slot 3 is drawn last).</summary>
    string GetRandomNickName()
    {
        string candidate = "";
        while (candidate.Length == 0 || candidate == enemyNick2 || candidate == enemyNick3)
            candidate = nickNames[Random.Range(0, maxNickNames)];
        return candidate;
    }

    void InitNickNames() => Array.Copy(NickNameTable.All, nickNames, maxNickNames);
}
