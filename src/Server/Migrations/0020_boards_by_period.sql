-- Boards partitioned by span and period. scores, score_fine and score_coarse are each split by span
-- (LIST): the all-time board is one table, and the week and day boards are split again by period
-- (LIST), one table a week or a day, named by the period's first day (scores_day_20270101,
-- scores_week_20261228). A day's board is then a small table of its own, and housekeeping drops a
-- period that is over instead of deleting its rows one by one. Statements name the board, span and
-- period, so each reads the one table of its period.
--
-- The tables are made again around what they hold now: their columns, defaults, CHECKs, keys,
-- indexes and triggers are read from the catalog and made on the partitioned tables, the rows are
-- moved across, and the old tables dropped.

-- The table of a span's period for one of the three tables (tbl: scores, score_fine or score_coarse).
CREATE FUNCTION score_partition_name(tbl text, sp smallint, per integer) RETURNS text
    LANGUAGE sql STABLE STRICT PARALLEL SAFE
    AS $$ SELECT tbl || CASE sp WHEN 0 THEN '_all_time'
                               WHEN 1 THEN '_week_' || to_char(date '1970-01-01' + per, 'YYYYMMDD')
                               ELSE '_day_' || to_char(date '1970-01-01' + per, 'YYYYMMDD') END $$;

-- Makes the tables of a week's (span 1) or a day's (span 2) period where they are missing; answers
-- whether it made any. Idempotent, and safe from several instances at once: the making runs under an
-- advisory lock, and a period whose tables exist costs three catalog look-ups. A new table is made
-- alone and then attached, which takes only SHARE UPDATE EXCLUSIVE on its parent: posts and pages of
-- the other periods go on meanwhile.
CREATE FUNCTION score_period_partitions(sp smallint, per integer) RETURNS boolean
    LANGUAGE plpgsql
    AS $$
DECLARE
    t text;
    parent text;
    leaf text;
    made boolean := false;
BEGIN
    IF sp NOT IN (1, 2) THEN
        RETURN false;
    END IF;
    IF to_regclass(score_partition_name('scores', sp, per)) IS NOT NULL
        AND to_regclass(score_partition_name('score_fine', sp, per)) IS NOT NULL
        AND to_regclass(score_partition_name('score_coarse', sp, per)) IS NOT NULL THEN
        RETURN false;
    END IF;
    PERFORM pg_advisory_xact_lock(6363678913072157265);
    FOREACH t IN ARRAY ARRAY['scores', 'score_fine', 'score_coarse'] LOOP
        parent := t || CASE sp WHEN 1 THEN '_week' ELSE '_day' END;
        leaf := score_partition_name(t, sp, per);
        -- The lock the attach takes anyway, taken first: it also brings this session's view of the
        -- catalog up to date, so a table another session made while this one waited is seen.
        EXECUTE format('LOCK TABLE %I IN SHARE UPDATE EXCLUSIVE MODE', parent);
        CONTINUE WHEN to_regclass(leaf) IS NOT NULL;
        EXECUTE format('CREATE TABLE %I (LIKE %I INCLUDING DEFAULTS INCLUDING CONSTRAINTS INCLUDING GENERATED)', leaf, parent);
        EXECUTE format('ALTER TABLE %I ATTACH PARTITION %I FOR VALUES IN (%s)', parent, leaf, per);
        made := true;
    END LOOP;
    RETURN made;
END
$$;

-- The week and day tables of the periods before (and including) the given ones, with their periods:
-- what housekeeping drops. A table whose detach was cut off part-way is listed too (pending).
CREATE FUNCTION score_past_partitions(last_week integer, last_day integer)
    RETURNS TABLE (parent text, leaf text, span smallint, period integer, pending boolean)
    LANGUAGE sql STABLE
    AS $$
    SELECT p.relname::text, c.relname::text, x.span, x.period, i.inhdetachpending
    FROM pg_inherits i
    JOIN pg_class p ON p.oid = i.inhparent
    JOIN pg_class c ON c.oid = i.inhrelid
    CROSS JOIN LATERAL (SELECT CASE WHEN p.relname LIKE '%\_week' THEN 1 ELSE 2 END::smallint AS span,
                               substring(pg_get_expr(c.relpartbound, c.oid) FROM '\((-?[0-9]+)\)')::integer AS period) x
    WHERE p.relname IN ('scores_week', 'scores_day', 'score_fine_week', 'score_fine_day', 'score_coarse_week', 'score_coarse_day')
      AND p.relnamespace = c.relnamespace AND p.relnamespace = current_schema()::regnamespace
      AND x.period <= CASE x.span WHEN 1 THEN last_week ELSE last_day END
    ORDER BY x.span, x.period, array_position(ARRAY['scores', 'score_fine', 'score_coarse'], regexp_replace(p.relname, '_(week|day)$', ''))
    $$;

DO $$
DECLARE
    t text;
    d text;
    kept text[] := ARRAY[]::text[];
    per record;
    today integer := floor(extract(epoch FROM now()) / 86400)::integer;
    this_week integer;
BEGIN
    this_week := today - ((today + 3) % 7 + 7) % 7;
    FOREACH t IN ARRAY ARRAY['scores', 'score_fine', 'score_coarse'] LOOP
        -- What the table has beside its columns, defaults and CHECKs (which LIKE takes along): its keys
        -- first, then its other indexes and its triggers, to be made again once the rows are in. The
        -- index that found past periods for deleting them is of no use any more.
        -- A foreign key is made on the all-time table alone: on a week's or a day's it would lock the
        -- referenced table (players) whole each time a period's table is attached or dropped.
        kept := kept || ARRAY(
            SELECT format('ALTER TABLE %I ADD CONSTRAINT %I %s', CASE c.contype WHEN 'f' THEN t || '_all_time' ELSE t END, c.conname, pg_get_constraintdef(c.oid))
            FROM pg_constraint c WHERE c.conrelid = t::regclass AND c.contype IN ('p', 'u', 'f', 'x')
            ORDER BY c.contype <> 'p', c.contype, c.conname);
        kept := kept || ARRAY(
            SELECT pg_get_indexdef(i.indexrelid) FROM pg_index i
            WHERE i.indrelid = t::regclass AND NOT EXISTS (SELECT 1 FROM pg_constraint c WHERE c.conindid = i.indexrelid AND c.conrelid = t::regclass)
              AND i.indexrelid::regclass::text <> 'scores_period'
            ORDER BY i.indexrelid::regclass::text);
        kept := kept || ARRAY(
            SELECT pg_get_triggerdef(g.oid) FROM pg_trigger g WHERE g.tgrelid = t::regclass AND NOT g.tgisinternal ORDER BY g.tgname);

        EXECUTE format('ALTER TABLE %I RENAME TO %I', t, t || '_unpartitioned');
        EXECUTE format('CREATE TABLE %I (LIKE %I INCLUDING DEFAULTS INCLUDING CONSTRAINTS INCLUDING GENERATED) PARTITION BY LIST (span)', t, t || '_unpartitioned');
        EXECUTE format('CREATE TABLE %I PARTITION OF %I FOR VALUES IN (0)', t || '_all_time', t);
        EXECUTE format('CREATE TABLE %I PARTITION OF %I FOR VALUES IN (1) PARTITION BY LIST (period)', t || '_week', t);
        EXECUTE format('CREATE TABLE %I PARTITION OF %I FOR VALUES IN (2) PARTITION BY LIST (period)', t || '_day', t);
    END LOOP;

    -- A table for every week and day that holds rows, and for the current and the next ones.
    FOR per IN
        SELECT DISTINCT span, period FROM (
            SELECT span, period FROM scores_unpartitioned WHERE span <> 0
            UNION SELECT span, period FROM score_fine_unpartitioned WHERE span <> 0
            UNION SELECT span, period FROM score_coarse_unpartitioned WHERE span <> 0
            UNION VALUES (1::smallint, this_week), (1::smallint, this_week + 7), (2::smallint, today), (2::smallint, today + 1)) x
    LOOP
        PERFORM score_period_partitions(per.span, per.period);
    END LOOP;

    FOREACH t IN ARRAY ARRAY['scores', 'score_fine', 'score_coarse'] LOOP
        EXECUTE format('INSERT INTO %I SELECT * FROM %I', t, t || '_unpartitioned');
        EXECUTE format('DROP TABLE %I', t || '_unpartitioned');
    END LOOP;

    FOREACH d IN ARRAY kept LOOP
        EXECUTE d;
    END LOOP;
END
$$;

-- What the foreign key did for the week and day boards: a player deleted takes their rows along.
CREATE FUNCTION players_forget_period_scores() RETURNS trigger
    LANGUAGE plpgsql
    AS $$
BEGIN
    DELETE FROM scores WHERE span <> 0 AND player_id = OLD.id;
    RETURN NULL;
END
$$;

CREATE TRIGGER players_period_scores AFTER DELETE ON players
    FOR EACH ROW EXECUTE FUNCTION players_forget_period_scores();

ANALYZE scores;
ANALYZE score_fine;
ANALYZE score_coarse;
