namespace Stumpvale.Server.Pages;

/// <summary>How wide a page's sheet is: a form, the board, or the operators' tables.</summary>
public enum SiteWidth { Narrow, Wide, Full }
