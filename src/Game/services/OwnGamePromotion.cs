using Steelshift.Engine;

/// <summary>Promotion buttons that open one of three designer-set links.</summary>
public class OwnGamePromotion : Behaviour
{
    /// <summary>Link opened by button 0 (http/https). Default "".</summary>
    [Required] public string ad1_Link = "";
    /// <summary>Link opened by button 1 (http/https). Default "".</summary>
    [Required] public string ad2_Link = "";
    /// <summary>Link opened by button 2 (http/https). Default "".</summary>
    [Required] public string ad3_Link = "";

    public void OpenLink(int id)
    {
        switch (id)
        {
            case 0: Application.OpenUrl(ad1_Link); break;
            case 1: Application.OpenUrl(ad2_Link); break;
            case 2: Application.OpenUrl(ad3_Link); break;
        }
    }
}
