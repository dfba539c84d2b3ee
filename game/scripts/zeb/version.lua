-- The version of the game's content. An update replaces this file along with the rest, so the
-- number the game logs at start-up tells which copy of the content is running.
return {
    content = 1,
}
