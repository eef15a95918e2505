namespace Vellora;

/// <summary>The ad formats of the local ad network; at most one request of each is outstanding at a time.</summary>
public enum AdKind { Banner, Interstitial, RewardedVideo }

/// <summary>Banner sizes; the number is the banner's height in the phone's density-independent units.</summary>
public enum AdSize { BANNER_HEIGHT_50 = 50, BANNER_HEIGHT_90 = 90 }

/// <summary>Where a banner is shown.</summary>
public enum AdPosition { CUSTOM, TOP, BOTTOM }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>How far an ad object has got.</summary>
public enum AdState { Idle, Loading, Loaded, Shown, Closed }
