-- The demo's accounts with the attribution service and the object store. The demo server reads the
-- same values from game/services.json; a real game gets its upload credential from its own server
-- for each session instead of shipping one.
return {
    attribution = {
        appToken = "vorndemo2026",
        secretId = 1,
        secretInfo = { 1179023810, 624120581, 1530924651, 270541106 },
    },
    objectStore = {
        appId = "1250000000",
        region = "ap-local",
        bucket = "shares-1250000000",
        secretId = "AKIDvorndemo",
        secretKey = "vorn-demo-object-store-key",
        sessionToken = "vorn-demo-session-token",
        -- How long the credential is good for, from the moment an upload starts.
        credentialSeconds = 3600,
    },
}
