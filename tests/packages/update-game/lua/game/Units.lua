return { "knight", "archer" }
