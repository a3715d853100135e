namespace Stumpvale.Platform;

public enum ImageType { Simple, Sliced, Filled }
