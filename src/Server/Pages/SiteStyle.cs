namespace Stumpvale.Server.Pages;

/// <summary>
/// The one stylesheet of the pages, in the game's look: its colours (the interface theme of the game's screens), its
/// display face Lato Black for titles and numbers, DejaVu Sans for text, and its amber-rimmed green panels. Every
/// colour pair of text on ground is at least 4.5:1.
/// </summary>
public static class SiteStyle
{
    public const string Css = """
        @font-face { font-family: "Lato Black"; src: url("/site/fonts/lato-black.ttf") format("truetype"); font-weight: 900; font-display: swap; }
        @font-face { font-family: "DejaVu Sans"; src: url("/site/fonts/dejavu-sans.ttf") format("truetype"); font-weight: 400; font-display: swap; }
        @font-face { font-family: "DejaVu Sans"; src: url("/site/fonts/dejavu-sans-bold.ttf") format("truetype"); font-weight: 700; font-display: swap; }

        :root {
          --ink: #1B2A1F; --room: #123B2A; --panel-light: #1E5A40; --line: #2C6B40;
          --accent: #F2B134; --accent-dark: #C98212; --cream: #FBF5E6; --cream-dark: #BDB39C;
          --red: #C83B2C; --sky: #8EC5EA;
          --gold: #F2B134; --silver: #C8C8D2; --bronze: #CD7F32;
          --display: "Lato Black", "Arial Black", sans-serif;
          --text: "DejaVu Sans", Verdana, sans-serif;
          color-scheme: dark;
        }
        *, *::before, *::after { box-sizing: border-box; }
        [hidden] { display: none !important; }
        html { background: var(--ink); color: var(--cream); font: 400 1rem/1.55 var(--text); -webkit-text-size-adjust: 100%; text-size-adjust: 100%; }
        /* Mown stripes under floodlights, as the game's ground. */
        body {
          margin: 0; min-height: 100vh; display: flex; flex-direction: column;
          background:
            radial-gradient(ellipse 80rem 28rem at 50% -6rem, rgba(255, 240, 200, 0.10), transparent 70%),
            repeating-linear-gradient(100deg, #1B2A1F 0 5rem, #1F3124 5rem 10rem);
        }

        .skip { position: absolute; left: 1rem; top: -4rem; z-index: 2; padding: .6rem 1rem; background: var(--cream); color: var(--ink); border-radius: 10px; font-weight: 700; }
        .skip:focus { top: 1rem; }

        .bar {
          display: flex; flex-wrap: wrap; align-items: center; justify-content: space-between; gap: .5rem 1.5rem;
          padding: .6rem clamp(1rem, 4vw, 2.5rem); background: var(--room); border-bottom: 4px solid var(--accent-dark);
        }
        .brand { display: inline-flex; align-items: center; gap: .6rem; color: var(--cream); text-decoration: none; font: 900 1.75rem/1 var(--display); letter-spacing: .01em; }
        .brand img { display: block; width: 48px; height: 48px; }
        .bar ul { display: flex; flex-wrap: wrap; gap: .25rem 1.25rem; margin: 0; padding: 0; list-style: none; }
        .bar nav a { display: inline-block; padding: .45rem 0; color: var(--cream); font-weight: 700; text-decoration: none; border-bottom: 3px solid transparent; }
        .bar nav a:hover { border-bottom-color: var(--cream); }
        .bar nav a[aria-current="page"] { color: var(--accent); border-bottom-color: var(--accent); }

        .sheet {
          width: min(100% - 1.5rem, 30rem); margin: clamp(1rem, 4vw, 2.5rem) auto; padding: clamp(1.1rem, 4vw, 2rem);
          background: var(--room); border: 4px solid var(--accent-dark); border-radius: 22px; box-shadow: 0 10px 30px rgba(0, 0, 0, .35);
        }
        .sheet.wide { width: min(100% - 1.5rem, 46rem); }
        .sheet.full { width: min(100% - 1.5rem, 76rem); }
        .sheet:focus { outline: none; }
        .sheet > :last-child { margin-bottom: 0; }

        h1, h2 { font-family: var(--display); font-weight: 900; color: var(--accent); line-height: 1.15; letter-spacing: .01em; }
        h1 { font-size: clamp(1.75rem, 6vw, 2.4rem); margin: 0 0 1rem; overflow-wrap: anywhere; }
        h2 { font-size: 1.4rem; margin: 2rem 0 .75rem; overflow-wrap: anywhere; }
        p, ul { margin: 0 0 1rem; }
        ul { padding-left: 1.4rem; }
        li { margin: .25rem 0; }
        strong { overflow-wrap: anywhere; }
        code { font-family: "DejaVu Sans Mono", ui-monospace, monospace; overflow-wrap: anywhere; }
        a { color: var(--accent); text-decoration: underline; text-underline-offset: .18em; }
        a:hover { color: var(--cream); }

        :focus-visible { outline: 3px solid var(--sky); outline-offset: 3px; border-radius: 4px; }

        label { display: block; margin: 1.1rem 0; font-weight: 700; }
        input {
          display: block; width: 100%; margin-top: .4rem; padding: .7rem .85rem; min-height: 3rem;
          font: 400 1rem/1.4 var(--text); color: var(--ink); background: var(--cream);
          border: 2px solid var(--accent-dark); border-radius: 12px;
        }
        input:focus-visible { outline-offset: 2px; border-color: var(--ink); }

        .buttons { display: flex; flex-wrap: wrap; gap: .9rem; margin: 1.5rem 0 1.25rem; }
        button {
          flex: 1 1 auto; min-height: 3rem; padding: .7rem 1.1rem; cursor: pointer; white-space: nowrap;
          font: 900 1.1rem/1.2 var(--display); letter-spacing: .02em; color: var(--ink); background: var(--accent);
          border: 0; border-radius: 14px; box-shadow: 0 4px 0 var(--accent-dark);
        }
        button:hover { background: #F6C256; }
        button:active { transform: translateY(2px); box-shadow: 0 2px 0 var(--accent-dark); }
        button.secondary { background: var(--cream); box-shadow: 0 4px 0 var(--cream-dark); }
        button.secondary:hover { background: #FFFFFF; }
        /* A form that is one button (the account's actions) keeps it to its own width, with room under it. */
        .sheet > form:not(.row) { margin: 0 0 1.25rem; }
        .sheet > form:not(.row) > button { flex: none; min-width: 12rem; }

        .problem, .done { padding: .8rem 1rem; border-radius: 12px; font-weight: 700; }
        .problem { background: var(--red); color: var(--cream); }
        .done { background: var(--panel-light); border-left: 6px solid var(--accent); }
        .note { color: var(--sky); }
        small { font-size: .95rem; }

        .foot { margin-top: auto; padding: 1rem clamp(1rem, 4vw, 2.5rem) 1.5rem; text-align: center; }
        .foot p { margin: .25rem 0; }
        .tagline { font: italic 700 1.05rem/1.4 var(--text); color: var(--accent); }

        /* The board: tabs, then rank, name and points as on the game's screen. */
        .tabs { display: flex; gap: .6rem; margin: 0 0 1rem; }
        .tabs [role="tab"] {
          flex: 1 1 0; min-height: 2.9rem; padding: .55rem 1rem; color: var(--cream); background: transparent;
          border: 2px solid var(--cream); border-radius: 999px; box-shadow: none; font-size: 1.1rem;
        }
        .tabs [role="tab"]:hover { background: var(--panel-light); }
        .tabs [role="tab"][aria-selected="true"] { color: var(--ink); background: var(--cream); }
        .tabs [role="tab"]:active { transform: none; }
        [role="tabpanel"] { border-radius: 12px; }
        .board { width: 100%; border-collapse: collapse; margin: 0 0 1rem; font-variant-numeric: tabular-nums; }
        .board th { padding: .35rem .6rem; font: 900 .95rem/1.2 var(--display); letter-spacing: .08em; text-transform: uppercase; color: var(--accent); text-align: left; }
        .board td { padding: .55rem .6rem; border-top: 1px solid var(--line); vertical-align: middle; }
        .board th:first-child, .board td:first-child { width: 4.5rem; text-align: center; }
        .board th:last-child, .board td:last-child { width: 6.5rem; text-align: right; }
        .board td.name { overflow-wrap: anywhere; }
        .board td.points, .board .place { font: 900 1.1rem/1.2 var(--display); }
        .board .place { display: inline-block; min-width: 2.3rem; padding: .2rem .45rem; border-radius: 999px; }
        .board tbody.rows tr:nth-child(1) .place { background: var(--gold); color: var(--ink); }
        .board tbody.rows tr:nth-child(2) .place { background: var(--silver); color: var(--ink); }
        .board tbody.rows tr:nth-child(3) .place { background: var(--bronze); color: var(--ink); }
        .board tr.own td { background: var(--panel-light); }
        .board tr.own td:first-child { box-shadow: inset 6px 0 0 var(--accent); }
        .you {
          display: inline-block; margin-left: .4rem; padding: .05rem .55rem; border-radius: 999px; vertical-align: .1em;
          font: 900 .85rem/1.4 var(--display); letter-spacing: .08em; text-transform: uppercase; color: var(--ink); background: var(--accent);
        }
        .unverified {
          display: inline-block; margin-left: .4rem; padding: 0 .5rem; border: 1px dashed var(--cream-dark); border-radius: 999px; vertical-align: .1em;
          font: italic 700 .85rem/1.4 var(--text); color: var(--cream);
        }
        .board a.watch { color: inherit; text-decoration-thickness: 2px; text-underline-offset: .2em; }
        .jump { font-weight: 700; }
        .board tbody.yours th { padding: 1rem .6rem .4rem; text-align: left; font: italic 700 1rem/1.3 var(--text); letter-spacing: 0; text-transform: none; color: var(--sky); border-top: 2px dashed var(--line); }
        .empty { padding: 1rem; text-align: center; color: var(--sky); }
        .status { display: flex; align-items: center; gap: .5rem; margin: 0; color: var(--sky); }
        .status::before { content: ""; width: .7rem; height: .7rem; border-radius: 50%; background: var(--accent); }

        /* Tables too wide for a phone scroll sideways inside their own region. */
        .scroll { overflow-x: auto; margin: .5rem 0 1.5rem; border-radius: 12px; }
        .scroll table { min-width: 40rem; }
        .ops { width: 100%; border-collapse: collapse; }
        .ops th, .ops td { padding: .45rem .6rem; text-align: left; vertical-align: top; border-bottom: 1px solid var(--line); }
        .ops th { font: 900 .95rem/1.2 var(--display); letter-spacing: .06em; text-transform: uppercase; color: var(--accent); }
        .ops td.name { overflow-wrap: anywhere; }
        .ops td:last-child { white-space: nowrap; }
        .ops td:last-child form.row { flex-wrap: nowrap; }
        form.row { display: inline-flex; flex-wrap: wrap; align-items: center; gap: .4rem; margin: .15rem .4rem .15rem 0; }
        form.row label { display: inline-flex; align-items: center; gap: .5rem; margin: 0; }
        form.row input { display: inline-block; width: auto; min-width: 10rem; margin: 0; min-height: 2.6rem; padding: .45rem .6rem; }
        form.row button { flex: 0 0 auto; min-height: 2.6rem; padding: .45rem .9rem; font-size: 1rem; }

        @media (max-width: 30rem) {
          .brand { font-size: 1.5rem; }
          .brand img { width: 40px; height: 40px; }
          .board th:first-child, .board td:first-child { width: 3.4rem; padding-left: .3rem; padding-right: .3rem; }
          .board th:last-child, .board td:last-child { width: 5.2rem; }
        }
        @media (prefers-reduced-motion: reduce) { button:active { transform: none; } }
        """;
}
