namespace Pellimar;

// The push token's way to the game's own server.
public partial class FirebaseService
{
    partial void OnUploadUserExtInfo() => NetworkRequestUtil.UploadUserExtInfo();
}
