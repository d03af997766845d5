-- The profiles still without a name skeleton, in the order they are given one (oldest first): the
-- start's backfill reads them chunk by chunk through this index instead of scanning every player.
CREATE INDEX players_without_skeleton ON players (created_at, id) WHERE name_skeleton IS NULL;
