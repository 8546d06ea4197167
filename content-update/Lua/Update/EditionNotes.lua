-- Added by the content update: what this edition brings, for a login or news screen to show.
-- The packaged content has no such script, so `pcall(require, "Update.EditionNotes")` tells a game whether
-- it runs on the downloaded edition.

local OT = Core.Manager.OTManager

EditionNotes = {}

EditionNotes.version = "1.1.2"
EditionNotes.lines = {
    "New stripes on the sample panel texture",
    "The edition line of the text table names this version",
}

-- The edition line of the text table, or the version alone when the table has not been loaded yet.
function EditionNotes.Title()
    local text = OT.Get("content_edition", {})
    if text == nil or text == "" then return "Content " .. EditionNotes.version end
    return text
end

print("EditionNotes: content " .. EditionNotes.version)

return EditionNotes
