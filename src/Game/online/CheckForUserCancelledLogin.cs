using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

public delegate void CheckForUserCancelledLogin();
